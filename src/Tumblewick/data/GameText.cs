namespace Tumblewick;

/// <summary>The characters the interface font must hold.</summary>
public static class GameText
{
    public static IReadOnlyCollection<int> Codepoints()
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) set.Add(c);
        return set;
    }
}
