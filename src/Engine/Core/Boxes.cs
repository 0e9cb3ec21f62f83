namespace FieldFreight.Engine;

/// <summary>Small integers boxed once, so passing a code as an object (a message's argument) allocates nothing.</summary>
public static class Boxes
{
    private const int Low = -128, High = 1023;
    // Made up front: boxing on first use would still cost the frame that first sends a value.
    private static readonly object[] Made = Make();

    private static object[] Make()
    {
        var boxes = new object[High - Low + 1];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = Low + i;
        return boxes;
    }

    public static object Of(int value) => value is >= Low and <= High ? Made[value - Low] : value;
}
