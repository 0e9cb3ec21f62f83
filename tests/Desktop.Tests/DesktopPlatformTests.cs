/*
 * Checks the parts of the desktop program that depend on the operating system or are shipped with
 * it. The first tests cover how a source of raw mouse clicks is chosen and opened, and whether the
 * X11 event structs match the native memory layout. The others look at the font and licence beside
 * the program and at the icon files it writes, whose containers are walked byte by byte. Tests
 * that hold only on some systems return early elsewhere.
 */
using FieldFreight.Engine;

namespace FieldFreight.Desktop.Tests;

/// <summary>The desktop program's platform choices and what it carries with it.</summary>
public class DesktopPlatformTests
{
    /// <summary>
    /// On Linux a null and an empty display name both mean there is no X server to ask. Windows and
    /// macOS are decided by the system alone, so a display name set on macOS changes nothing.
    /// </summary>
    [Theory]
    [InlineData(HostPlatform.Linux, ":0", RawClicks.Source.X11)]
    [InlineData(HostPlatform.OtherUnix, ":1", RawClicks.Source.X11)]
    [InlineData(HostPlatform.Linux, null, RawClicks.Source.None)]
    [InlineData(HostPlatform.Linux, "", RawClicks.Source.None)]
    [InlineData(HostPlatform.Windows, null, RawClicks.Source.Windows)]
    [InlineData(HostPlatform.MacOS, ":0", RawClicks.Source.MacOS)]
    public void Quick_clicks_are_counted_the_platforms_own_way(HostPlatform os, string? display, RawClicks.Source source) =>
        Assert.Equal(source, RawClicks.For(os, display));

    /// <summary>The other platforms' libraries are missing here: each opens to nothing, and the poller reads the window's own state.</summary>
    [Theory]
    [InlineData(RawClicks.Source.Windows)]
    [InlineData(RawClicks.Source.MacOS)]
    [InlineData(RawClicks.Source.None)]
    public void A_platform_without_its_click_counter_falls_back_to_none(RawClicks.Source source)
    {
        // On these systems the native library may be present, so opening it would not have to give
        // null.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        Assert.Null(RawClicks.Open(source));
    }

    /// <summary>The X input extension's event records as the server's library lays them out on a 64-bit system.</summary>
    [Theory]
    [InlineData(typeof(RawButtons.XGenericEventCookie), "extension", 32)]
    [InlineData(typeof(RawButtons.XGenericEventCookie), "evtype", 36)]
    [InlineData(typeof(RawButtons.XGenericEventCookie), "data", 48)]
    [InlineData(typeof(RawButtons.XIRawEvent), "evtype", 36)]
    [InlineData(typeof(RawButtons.XIRawEvent), "detail", 56)]
    [InlineData(typeof(RawButtons.XIRawEvent), "valuators", 64)]
    public void Raw_button_events_are_read_at_the_libraries_offsets(Type record, string field, int offset)
    {
        // The expected offsets assume 8-byte pointers and longs. For example, data holds a pointer
        // and lands on 48, a multiple of 8.
        if (IntPtr.Size != 8) return;
        Assert.Equal(offset, (int)System.Runtime.InteropServices.Marshal.OffsetOf(record, field));
        // Xlib delivers events in a union of 24 longs, 192 bytes here, and the cookie is one view
        // of it, so it must not be larger.
        Assert.True(System.Runtime.InteropServices.Marshal.SizeOf<RawButtons.XGenericEventCookie>() <= 24 * IntPtr.Size);
    }

    [Theory]
    [InlineData(TextRenderer.RegularFile)]
    [InlineData(TextRenderer.BoldFile)]
    public void The_interface_font_is_carried_beside_the_program_with_its_licence(string file)
    {
        var path = TextRenderer.CarriedFont(file);
        Assert.NotNull(path);
        Assert.StartsWith(AppContext.BaseDirectory, path);
        var head = File.ReadAllBytes(path!).AsSpan(0, 4).ToArray();
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, head); // a TrueType font
        // ReadAllText throws when the licence is missing, so its absence fails the test as surely
        // as wrong contents.
        Assert.Contains("Bitstream", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fonts", "LICENSE-DejaVu.txt")));
    }

    [Fact]
    public void Without_the_carried_font_the_search_falls_back()
    {
        // A folder without the font gives null instead of an exception, which lets the caller look
        // elsewhere.
        Assert.Null(TextRenderer.CarriedFont(TextRenderer.RegularFile, ProgramRunner.TempDir("no-fonts")));
    }

    [Fact]
    public void The_icon_is_written_in_every_size_and_as_windows_and_macos_icons()
    {
        var dir = ProgramRunner.TempDir("icon");
        var r = ProgramRunner.Run(new[] { "--write-icon", dir });
        Assert.True(r.ExitCode == 0, r.Stderr);
        foreach (int size in FieldFreight.Scenes.AppIcon.Sizes)
        {
            using var f = File.OpenRead(Path.Combine(dir, $"field-freight-{size}.png"));
            var t = PngReader.Read("icon", f);
            Assert.Equal((size, size), (t.Width, t.Height));
            // Opaque in the middle, and more than a flat square.
            Assert.Equal(255, t.GetPixel(size / 2, size / 2).A);
            // Turns a running index into row and column: at size 16, index 35 is x = 3, y = 2.
            var colours = Enumerable.Range(0, size * size).Select(i => t.GetPixel(i % size, i / size)).Distinct().Count();
            Assert.True(colours > 8, $"{size}: {colours} colours");
        }
        var ico = File.ReadAllBytes(Path.Combine(dir, "field-freight.ico"));
        Assert.Equal(new byte[] { 0, 0, 1, 0 }, ico[..4]);
        int count = BitConverter.ToUInt16(ico, 4);
        Assert.Equal(FieldFreight.Scenes.AppIcon.Sizes.Length, count);
        for (int i = 0; i < count; i++)
        {
            // Directory entries are 16 bytes each after a 6-byte header. The width is a single
            // byte that cannot hold 256, so the format writes 0 for it.
            int side = ico[6 + 16 * i] == 0 ? 256 : ico[6 + 16 * i];
            // Length and offset sit 8 and 12 bytes into the entry, so for entry 1, starting at 22,
            // they are read at 30 and 34.
            int length = BitConverter.ToInt32(ico, 6 + 16 * i + 8), offset = BitConverter.ToInt32(ico, 6 + 16 * i + 12);
            var t = PngReader.Decode("entry", ico.AsSpan(offset, length));
            Assert.Equal(side, t.Width);
        }
        var icns = File.ReadAllBytes(Path.Combine(dir, "field-freight.icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new List<string>();
        // Each chunk has a four-letter type and a big-endian length that counts its own 8-byte
        // header. A chunk at 8 with length 108 holds 100 bytes of image from 16, and the next
        // starts at 116.
        for (int at = 8; at < icns.Length;)
        {
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            types.Add(System.Text.Encoding.ASCII.GetString(icns, at, 4));
            PngReader.Decode("entry", icns.AsSpan(at + 8, length - 8));
            at += length;
        }
        Assert.Equal(new[] { "icp4", "icp5", "icp6", "ic07", "ic08" }, types);
    }
}
