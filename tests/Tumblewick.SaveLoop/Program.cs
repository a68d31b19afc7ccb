using Tumblewick;
using Tumblewick.Platform;

// Usage: Tumblewick.SaveLoop <preference file>
// Saves a profile over and over, each one a few tens of KB, until the process is killed. Every
// record of save i carries i, so a reader can tell a whole profile from a mix of two.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Tumblewick.SaveLoop <preference file>");
    return 2;
}

Storage.Prefs = new Preferences(args[0]);
Storage.SaltConstant = Storage.DEFAULT_SALT;
Storage.Init(Storage.SaltConstant);

const int Records = 400;
var user = new GameUser();
GameUser.Instance = user;
for (long i = 1; ; i++)
{
    user.playTimes = i;
    user.bestRecord = i * 10;
    user.dataRecordsList.Clear();
    for (int j = 0; j < Records; j++)
        user.dataRecordsList.Add(new DataRecords { dateStr = "2026-01-01 12:00", speedTim = j + 0.5f, score = i * 1000 + j });
    GameUser.Save();
    if (i == 1)
    {
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
    }
}
