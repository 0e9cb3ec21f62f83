namespace FieldFreight.TestKit;

/// <summary>The committed input scripts under tests/Scenes.Tests/Scripts, found from wherever a test runs.</summary>
public static class Scripts
{
    public static string PathOf(string fileName)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "tests", "Scenes.Tests", "Scripts", fileName);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException(fileName);
    }
}
