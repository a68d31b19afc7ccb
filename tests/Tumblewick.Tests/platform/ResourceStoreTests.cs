/*
 * Checks which files a ResourceStore will hand out for a key, and how it serves texts, templates
 * and pictures. AssetsFolder builds a real directory tree on disk once; xUnit passes that one
 * instance to every test of the class and disposes it after the last. The tests only read from it,
 * so their order does not matter. Templates are tried on an engine's own store, and pictures on a
 * new one, which keeps its makers and kept pictures apart.
 */
using Tumblewick.Platform;

namespace Tumblewick.Tests.Platform;

/// <summary>
/// An assets folder with one text inside, and files next to it that no key may reach
/// (among them a sibling folder whose name starts like the assets folder's).
/// </summary>
public sealed class AssetsFolder : IDisposable
{
    public AssetsFolder()
    {
        Top = Directory.CreateTempSubdirectory("tumblewick-res-").FullName;
        Root = Path.Combine(Top, "assets");
        Directory.CreateDirectory(Path.Combine(Root, "binaryData"));
        // Starts with a byte order mark, so the LoadText test can tell whether it is removed.
        File.WriteAllText(Path.Combine(Root, "binaryData", "localization.txt"), "\uFEFFkey|text");
        File.WriteAllText(Path.Combine(Top, "secret.txt"), "outside");
        Directory.CreateDirectory(Path.Combine(Top, "assets2"));
        File.WriteAllText(Path.Combine(Top, "assets2", "x.txt"), "sibling");
        Store = new ResourceStore(Root);
    }

    public string Top { get; }
    public string Root { get; }
    public ResourceStore Store { get; }

    /// <summary>
    /// Takes the whole tree away, including the files placed beside the assets folder.
    /// </summary>
    public void Dispose() => Directory.Delete(Top, recursive: true);
}

[Collection(ProcessWide.Name)]
public class ResourceStoreTests : IClassFixture<AssetsFolder>
{
    private readonly AssetsFolder assets;

    public ResourceStoreTests(AssetsFolder assets) => this.assets = assets;

    /// <summary>
    /// "../assets2/x" resolves to a path that begins with the same characters as the assets
    /// folder's, so comparing plain prefixes would let it through. The key with a null character is
    /// no valid path and must give null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("../secret.txt")]
    [InlineData("binaryData/../../secret")]
    [InlineData("../assets2/x")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("binaryData/\0localization")]
    public void Keys_that_would_leave_the_assets_folder_are_refused(string key)
    {
        Assert.Null(assets.Store.PathFor(key, ".txt"));
        Assert.Null(assets.Store.LoadText(key));
    }

    [Fact]
    public void An_absolute_path_outside_the_assets_folder_is_refused()
    {
        var outside = Path.Combine(assets.Top, "secret.txt");
        // Shows that the file is there, so the nulls below mean refusal and not a missing file.
        // Path.Combine drops its first part when the second is absolute, so joining alone would
        // not keep such a key inside.
        Assert.True(File.Exists(outside));
        Assert.Null(assets.Store.PathFor(outside, ".txt"));
        Assert.Null(assets.Store.LoadText(Path.Combine(assets.Top, "secret")));
        Assert.Null(assets.Store.LoadBytes(outside));
    }

    /// <summary>
    /// The extension is added only when the key lacks it, and a "." step is resolved away.
    /// "binaryData" names a folder and not a file, so it finds nothing.
    /// </summary>
    [Theory]
    [InlineData("binaryData/localization", true)]
    [InlineData("binaryData/localization.txt", true)]
    [InlineData("binaryData/./localization", true)]
    [InlineData("binaryData/missing", false)]
    [InlineData("binaryData", false)]
    public void Keys_inside_the_folder_find_their_file_or_nothing(string key, bool found)
    {
        var path = assets.Store.PathFor(key, ".txt");
        Assert.Equal(found, path != null);
        if (found) Assert.Equal(Path.Combine(assets.Root, "binaryData", "localization.txt"), path);
    }

    [Fact]
    public void LoadText_reads_without_the_byte_order_mark_and_gives_null_for_a_missing_key()
    {
        Assert.Equal("key|text", assets.Store.LoadText("binaryData/localization"));
        Assert.Null(assets.Store.LoadText("binaryData/dotskins"));
        Assert.Null(assets.Store.LoadBytes("binaryData/localization"));  // bytes look for ".bytes"
    }

    [Fact]
    public void Templates_give_fresh_inactive_copies_and_unknown_keys_give_null()
    {
        using var e = new Bare();
        var store = e.Engine.Resources;
        store.RegisterTemplate("prefabs/thing", s => s.CreateObject("thing"));
        var a = store.Instantiate("prefabs/thing", e.Scene);
        var b = store.Instantiate("prefabs/thing", e.Scene);
        Assert.NotNull(a);
        Assert.NotSame(a, b);
        // Copies arrive inactive, so the caller can set them up before switching them on.
        Assert.False(a.activeSelf);
        Assert.Null(store.Instantiate("prefabs/none", e.Scene));
    }

    [Fact]
    public void Pictures_come_from_the_maker_of_their_prefix_once_and_are_kept()
    {
        var store = new ResourceStore(assets.Root);
        int made = 0;
        store.RegisterPictureMaker("tex/", key =>
        {
            made++;
            return key == "tex/none" ? null : new Picture(key, 1, 1, new byte[4]);
        });
        var p = store.LoadPicture("tex/5-1");
        Assert.Equal("tex/5-1", p?.Key);
        Assert.Same(p, store.LoadPicture("tex/5-1"));
        Assert.Null(store.LoadPicture("tex/none"));
        Assert.Null(store.LoadPicture("other/5-1"));
        // Two calls in all: one for "tex/5-1", whose second load returns the kept picture, and one
        // for "tex/none". "other/5-1" matches no registered prefix and reaches no maker.
        Assert.Equal(2, made);
    }
}
