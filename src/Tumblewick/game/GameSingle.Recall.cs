using System.Numerics;

namespace Tumblewick;

/// <summary>
/// Calling the balls back: once a round may be sped up, every ball still out (in flight, on a
/// return lane, in the chain, not yet launched) goes straight into the holding tray, and the
/// round ends as if they had all landed. Nothing is hit on the way and nothing is scored: the
/// score and a saved game are what the hits before the recall gave.
/// </summary>
public partial class GameSingle
{
    /// <summary>Set when the fast-forward is offered in a round; the end of the round clears it.</summary>
    private bool recallOffered;

    private readonly List<DotWidget> recallScratch = new();

    /// <summary>Whether a recall would be taken now.</summary>
    public bool CanRecall => recallOffered && status == PLAYSTATUS.RUN && topWidget.isShot;

    /// <summary>Brings every ball home and ends the round at once; false (and nothing done) when no recall is offered.</summary>
    public bool RecallBalls()
    {
        if (!CanRecall) return false;
        recallScratch.Clear();
        dotsParent.GetComponentsInChildren(recallScratch, includeInactive: false);
        int slot = 0;
        foreach (var ball in recallScratch)
        {
            if (ball.isDead || topWidget.IsNextRound(ball)) continue;
            bool caged = ball.mStatus == DotWidget.DotStatus.CAGE && topWidget.Release(ball);
            if (!caged)
            {
                topWidget.Release(ball);
                bottomWidget.Forget(ball);
                ball.UpdatePosition(TraySpot(slot++));
            }
            Home(ball);
        }
        recallScratch.Clear();
        if (AllHome) EndRound();
        return true;
    }

    /// <summary>A ball back in the tray under physics, as one thrown in from a lane: a next-round ball.</summary>
    private void Home(DotWidget ball)
    {
        ball.SwitchShooter(false, false);
        ball.SwitchTrail(false);
        ball.SwitchRigidbody(true, false);
        ball.SwitchCrash(true);
        ball.SetGravity(1f);
        ball.Force(Vector2.Zero, false);
        ball.mStatus = DotWidget.DotStatus.CAGE;
        topWidget.InsertPrepareDots(ball);
    }

    /// <summary>Rows of ten above the launcher, the way a kept game's balls come back.</summary>
    private Vector3 TraySpot(int i)
    {
        int col = i % 10, row = i / 10;
        return new Vector3(topWidget.mPos.X + (col - 4.5f) * 40f, topWidget.mPos.Y + (row + 1) * 40f, -0.11f);
    }
}
