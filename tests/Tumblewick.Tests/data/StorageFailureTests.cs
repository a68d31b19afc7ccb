/*
 * Blocks the preference file's path with a folder to check that a failed save neither throws nor
 * loses the value, and that a later save writes it after all.
 */
using Tumblewick.Platform;

namespace Tumblewick.Tests;

[Collection(ProcessWide.Name)]
public class StorageFailureTests
{
    [Fact]
    public void A_disk_that_refuses_the_write_keeps_the_value_in_memory_and_play_goes_on()
    {
        var dir = Directory.CreateTempSubdirectory("tw-refuse");
        var path = Path.Combine(dir.FullName, "prefs.json");
        Directory.CreateDirectory(path); // the file's place is taken: every flush fails
        // The store is static, so the finally block puts the earlier one back for other tests.
        var saved = Storage.Prefs;
        try
        {
            Storage.Prefs = new Preferences(path);
            Storage.SaltConstant = Storage.DEFAULT_SALT;
            Storage.Init(Storage.SaltConstant);

            Storage.WriteConfig(Storage.TypeSound, "false");
            Assert.Equal("false", Storage.ReadConfig(Storage.TypeSound, "true"));

            // Once the way is clear again, the next write lands everything kept so far.
            Directory.Delete(path);
            Storage.WriteConfig(Storage.TypeRefuseNotification, "true");
            var reopened = new Preferences(path);
            // Reading through a second store opened on the path proves that both values reached
            // the disk, including the one whose own write failed.
            Storage.Prefs = reopened;
            Assert.Equal("false", Storage.ReadConfig(Storage.TypeSound, "true"));
            Assert.Equal("true", Storage.ReadConfig(Storage.TypeRefuseNotification, "false"));
        }
        finally
        {
            Storage.Prefs = saved;
        }
    }
}
