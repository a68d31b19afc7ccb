/*
 * Runs the start-up as top-level statements in a fixed order, where each return value is the
 * process's exit status. Arguments, help and icon writing are dealt with before any data folder is
 * touched; then the folder is chosen, created and locked. Under that lock either one data job
 * runs, or a backend and an audio device are built and handed to GameApp for the game loop. The
 * finally block releases the lock and removes a temporary folder on every way out of the try.
 */
using Tumblewick;
using Tumblewick.Platform;

// Before anything formats text: without ICU the runtime would otherwise end the process.
GameText.PrepareCultures();

var options = AppOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine("Tumblewick: " + error + " (see --help)");
    return 2;
}
// Parse has already checked the whole line, so --help beside a bad option ends in the error above,
// not here.
if (options.Help)
{
    Console.WriteLine(AppOptions.Usage);
    return 0;
}
if (options.IconsDir != null) return IconFiles.WriteAll(options.IconsDir, Console.Error) ? 0 : 2;

// The built-in player never writes into the player's own profile unless told where to play.
string? scratchDir = options.DataDir == null && options.Autoplay ? Directory.CreateTempSubdirectory("tumblewick-autoplay").FullName : null;
// An explicit folder wins, then the temporary one; with --autoplay alone the default folder is not
// reached.
string dataDir = options.DataDir ?? scratchDir ?? DefaultDataDir();
try
{
    Directory.CreateDirectory(dataDir);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
{
    Console.Error.WriteLine("Tumblewick: cannot use the data folder " + dataDir + ": " + e.Message);
    return 2;
}

// One running game per data folder: a second one would save over the first one's games.
var folderLock = DataFolderLock.TryAcquire(dataDir);
// Null means another copy has the folder; an object with Held false means locking itself failed,
// and the start goes on with a warning.
if (folderLock == null)
{
    Console.Error.WriteLine("Tumblewick: the data folder " + Path.GetFullPath(dataDir) + " is in use by another running copy of the game");
    return 2;
}
// Leftover temporaries are removed only under a held lock, since without it they could belong to a
// copy that is still writing.
if (folderLock.Held) Preferences.RemoveStaleTemporaries(GameApp.PrefsPathIn(dataDir));
else Console.Error.WriteLine("Tumblewick: cannot lock the data folder " + Path.GetFullPath(dataDir) + " (" + folderLock.Problem + "); another copy started on it would not be stopped");

try
{
    if (options.Command != null)
    {
        utils.DataPath = dataDir;
        // The lock state goes along because an import or a reset refuses to run without it, while
        // an export still works.
        return DataFolderJobs.Run(options, dataDir, folderLock.Held, Console.In, Console.Out);
    }

    IBackend backend;
    IAudioDevice audio;
    RaylibBackend? window = null;
    WindowPlacement? placement = null;
    if (options.Headless)
    {
        backend = new HeadlessBackend(options.WindowWidth, options.WindowHeight);
        audio = new SilentAudioDevice();
    }
    else
    {
        try
        {
            placement = WindowPlacement.Open(dataDir, m => Console.Error.WriteLine("Tumblewick: " + m));
            backend = window = new RaylibBackend(options.WindowWidth, options.WindowHeight, "Tumblewick", WindowPlacement.Shape, AppIcon.ForWindow());
            placement.Place(window, options.WindowGiven ? (options.WindowWidth, options.WindowHeight) : null);
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine("Tumblewick: " + e.Message);
            return 2;
        }
        audio = new RaylibAudioDevice();
        if (!audio.IsReady) Console.Error.WriteLine("Tumblewick: no sound device; playing silently");
    }

    // Declared inside the try, so the app is disposed before the finally block gives up the lock
    // and deletes the scratch folder.
    using var app = new GameApp(options, backend, audio, dataDir);
    // The glyph set comes from the text tables, which the start-up has just loaded.
    if (window != null)
    {
        LoadFonts(window);
        window.Margins = new SideBars().Paint;
    }
    int status = app.Run(Console.Out);
    // Saved after the loop ends but before the app is disposed; a headless run has no window and
    // skips it.
    if (window != null) placement?.Save(window);
    return status;
}
finally
{
    folderLock.Dispose();
    if (scratchDir != null)
    {
        try { Directory.Delete(scratchDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

static void LoadFonts(RaylibBackend window)
{
    void Say(string m) => Console.Error.WriteLine("Tumblewick: " + m);
    var cache = FontFiles.DefaultCacheDir("Tumblewick");
    // Any other character shown or typed later gets its glyph when it is first drawn.
    var regular = FontFiles.FindUiFont(cache, Say);
    if (regular == null) return;
    if (!window.LoadFont(regular, GameText.Codepoints(), 48, out var problem))
    {
        Say($"fonts: cannot load the interface font ({problem}); keeping the built-in font");
        return;
    }
    var bold = FontFiles.FindBoldUiFont(cache, Say);
    if (bold != null && !window.LoadBoldFont(bold, 48, out problem))
        Say($"fonts: cannot load the bold face ({problem}); bold text is drawn twice over in the regular face");
}

static string DefaultDataDir()
{
    var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    // An empty or relative XDG_DATA_HOME is ignored: "/srv/data" gives /srv/data/Tumblewick, while
    // "data" falls back to .local/share under the home folder.
    var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
        ? xdg
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    return Path.Combine(baseDir, "Tumblewick");
}
