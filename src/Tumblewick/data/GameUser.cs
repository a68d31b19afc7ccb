namespace Tumblewick;

/// <summary>
/// The player's profile: best score, history, skins, counters, flags and the unfinished game.
/// It is kept whole as one compact JSON text in the signed store and written after every
/// change that matters.
/// </summary>
public sealed class GameUser
{
    public const int MaxRecords = 1000;
    public const int OWNED_SKIN = 0xFFFFFF;

    public int guideStep;
    public bool alreadyRate;
    public long bestRecord = -1;
    public List<DataRecords> dataRecordsList = new();
    public string dateStr = "";
    public int keepPlayTims = 1;
    public long playTimes;
    public int curSkills = 3;
    public List<int> keepSkins = new();
    public int curSkin;
    public long videoSkinDateInt;
    public int version = InitScript.version;
    public List<int> otherGamesClick = new();
    public float lastTime;
    public long lastRecord;
    public long lastRollNumber;
    public bool lastNewGameStatus = true;
    public bool lastFirstExtraBalls;
    public int lastGameExtraBallsTimes;
    public bool lastAddRow;
    public List<DataDots> dataDotsList = new();
    public List<DataBlocks> dataBlocksList = new();
    public List<DataProps> dataPropsList = new();
    public string name = "";
    public string id = "";

    private static GameUser instance = new();

    public static GameUser Instance
    {
        get => instance;
        set => instance = value ?? new GameUser();
    }

    /// <summary>Whether a game in progress is kept (its balls are).</summary>
    public bool HasUnfinishedGame => dataDotsList.Count > 0;

    /// <summary>Loads the stored profile; false (and the new profile kept) when none can be read.</summary>
    public static bool ReadFromLocal()
    {
        var text = Storage.ReadConfig(Storage.TypeInfos, "");
        if (string.IsNullOrEmpty(text)) return false;
        var loaded = ProfileJson.Read(text);
        if (loaded == null) return false;
        instance = loaded;
        instance.CheckCompatible();
        return true;
    }

    public static void Save() => Storage.WriteConfig(Storage.TypeInfos, ProfileJson.Write(instance));

    /// <summary>A profile of another layout version loses only its unfinished game.</summary>
    public void CheckCompatible()
    {
        if (version == InitScript.version) return;
        version = InitScript.version;
        ClearLastGameData();
        Save();
    }

    /// <summary>Puts a finished game at the front of the history, keeping the newest 1000.</summary>
    public void AddRecord(DataRecords record)
    {
        dataRecordsList.Insert(0, record);
        if (dataRecordsList.Count > MaxRecords) dataRecordsList.RemoveRange(MaxRecords, dataRecordsList.Count - MaxRecords);
    }

    public void SaveLastGameData(bool isNewGame, bool firstExtralBalls, int gameExtraBallsTimes, float costTim, long rollNumber,
        bool isAddRow, List<DataDots> dotList, List<DataBlocks> blocksList, List<DataProps> propsList)
    {
        if (Game.main == null) return;
        ClearLastGameData();
        lastRollNumber = rollNumber;
        lastAddRow = isAddRow;
        lastTime = costTim;
        lastNewGameStatus = isNewGame;
        lastRecord = UIManager.selfInstance?.gamePanel?.targetScore ?? 0;
        dataDotsList = dotList;
        dataBlocksList = blocksList;
        dataPropsList = propsList;
        lastFirstExtraBalls = firstExtralBalls;
        lastGameExtraBallsTimes = gameExtraBallsTimes;
        Save();
    }

    public void ClearLastGameData()
    {
        lastTime = 0;
        lastRecord = 0;
        lastRollNumber = 0;
        lastNewGameStatus = true;
        lastFirstExtraBalls = false;
        lastGameExtraBallsTimes = 0;
        lastAddRow = false;
        dataDotsList = new();
        dataBlocksList = new();
        dataPropsList = new();
    }
}
