using System.Numerics;

namespace Tumblewick;

/// <summary>Saving the game in progress into the profile, and rebuilding the field from it.</summary>
public partial class GameSingle
{
    private readonly List<DotWidget> saveScratch = new();

    /// <summary>
    /// Writes the game into the profile and stores it. During a shot the board is recorded as
    /// it will be after the round (rows one step up) and the owed bottom row is flagged.
    /// </summary>
    public override void SaveGame()
    {
        bool shot = topWidget.isShot;
        var blocks = new List<DataBlocks>();
        foreach (var b in liveBlock)
        {
            if (b.number <= 0) continue;
            blocks.Add(new DataBlocks
            {
                typeIndex = (int)b.mType,
                colRow = shot ? b.mColRow + Vector2.UnitY : b.mColRow,
                isHalfRow = b.isHalfRow,
                number = b.number,
            });
        }
        var props = new List<DataProps>();
        foreach (var p in liveProps)
        {
            if (!p.isActive) continue;
            props.Add(new DataProps
            {
                typeIndex = (int)p.mType,
                colRow = shot ? p.mColRow + Vector2.UnitY : p.mColRow,
                isHalfRow = p.isHalfRow,
            });
        }
        var dots = new List<DataDots>();
        saveScratch.Clear();
        dotsParent.GetComponentsInChildren(saveScratch, includeInactive: false);
        foreach (var d in saveScratch)
            if (!d.isDead) dots.Add(new DataDots { isDouble = d.isDouble });
        saveScratch.Clear();

        var screen = UIManager.selfInstance?.gamePanel;
        GameUser.Instance.SaveLastGameData(isNewGame, screen?.isRunStartVideo ?? false, screen?.gameVideoTimes ?? 0,
            screen?.costTim ?? 0f, rollNumber, shot, dots, blocks, props);
    }

    /// <summary>Rebuilds the saved game: every ball in the launcher, blocks and power-ups in their cells.</summary>
    protected bool ResumeGame()
    {
        var user = GameUser.Instance;
        if (user.dataDotsList.Count == 0) return false;
        isNewGame = user.lastNewGameStatus;
        rollNumber = user.lastRollNumber;
        growBalls = Math.Max(1, (int)MathF.Round(rollNumber / maxRowBall));
        controlBalls = user.dataDotsList.Count;

        int rowsUp = controlBalls / 10;
        int col = 0;
        foreach (var record in user.dataDotsList)
        {
            var at = new Vector2(topWidget.mPos.X + (col - 6) * 40f, topWidget.mPos.Y + (rowsUp + 1) * 32f);
            var dot = NewDot(dotsParent, at, true);
            if (record.isDouble) dot.DoubleSize();
            topWidget.InsertPrepareDots(dot);
            col++;
            if (col > 9)
            {
                col = 0;
                rowsUp--;
            }
        }

        foreach (var record in user.dataBlocksList)
        {
            // A block with nothing left could never be broken: a saved game never holds one.
            if (record.number <= 0) continue;
            // A hand-edited or foreign shape index falls back to a square rather than breaking the restore.
            var type = Enum.IsDefined((BlockWidget.BlockType)record.typeIndex) ? (BlockWidget.BlockType)record.typeIndex : BlockWidget.BlockType.SQUARE;
            var at = CellCentre(record.colRow.X, record.colRow.Y, record.isHalfRow);
            var block = NewBlock(blocksParent, type, at);
            block.isHalfRow = record.isHalfRow;
            block.GotoTarget(record.colRow, at);
            block.UpdateNumber(record.number);
            liveBlock.Add(block);
        }

        foreach (var record in user.dataPropsList)
        {
            if (record.colRow.Y >= blockRowCol.Y) continue;
            var type = record.typeIndex == (int)PropsWidget.PropsType.EXTRA_DOT ? PropsWidget.PropsType.EXTRA_DOT : PropsWidget.PropsType.DOUBLE;
            var at = CellCentre(record.colRow.X, record.colRow.Y, record.isHalfRow);
            var props = NewProps(blocksParent, type, at);
            props.isHalfRow = record.isHalfRow;
            props.GotoTarget(record.colRow, at);
            liveProps.Add(props);
        }

        if (user.lastAddRow) NewRowBlocks(2, 0);
        return true;
    }
}
