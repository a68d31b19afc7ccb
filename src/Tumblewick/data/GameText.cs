namespace Tumblewick;

/// <summary>The characters the interface font must hold.</summary>
public static class GameText
{
    public static IReadOnlyCollection<int> Codepoints()
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) set.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) set.Add(c);
        set.Add('●');
        foreach (var text in Localization.AllTexts())
        {
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 32) set.Add(rune.Value);
        }
        return set;
    }
}
