/*
 * Moves each caught ball along a list of waypoints, one list per lane. OnEnable builds the lists
 * from child markers plus a point of the top widget, and they are kept from one enable to the
 * next. OnContactBegin sets a ball to HOLD, adds it to one climber list and aims it at the first
 * point. InvokeUpdate then re-aims each climber as it arrives, until Release sets it to CAGE and
 * hands it to the top widget. A ball is in at most one climber list at a time.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The floor and the two return lanes. A ball that reaches the floor is caught, carried up the
/// lane of its half of the field and thrown back into the holding area for the next round.
/// </summary>
public class BottomWidget : Widget
{
    private const float ClimbSpeed = 0.2f;
    private const float PointArrive = 0.01f;
    /// <summary>
    /// The last point of a lane accepts a ball from four times as far away as the points below it.
    /// </summary>
    private const float TopArrive = 0.04f;
    private const float TargetTolerance = 0.04f;

    public float bottomOffset = 100f;
    /// <summary>
    /// Markers are looked up by name under each parent, so 2 means "dot0" and "dot1".
    /// </summary>
    public int dotsCount = 2;
    public GameObject dotsLeftParent = null!;
    public GameObject dotsRightParent = null!;
    private readonly List<GameObject> dotsLeftList = new();
    private readonly List<GameObject> dotsRightList = new();
    private readonly List<DotWidget> dotsLeftBackList = new();
    private readonly List<DotWidget> dotsRightBackList = new();

    internal IReadOnlyList<DotWidget> LeftClimbers => dotsLeftBackList;
    internal IReadOnlyList<DotWidget> RightClimbers => dotsRightBackList;
    internal IReadOnlyList<GameObject> LeftPoints => dotsLeftList;
    internal IReadOnlyList<GameObject> RightPoints => dotsRightList;

    /// <summary>A ball's own "bottom" handling must run before the catch, or a caught ball would be left free.</summary>
    public override int ContactOrder => 1;

    protected internal override void OnEnable()
    {
        dotsLeftBackList.Clear();
        dotsRightBackList.Clear();
        for (int i = 0; i < dotsCount; i++)
        {
            AddMarker(dotsLeftList, dotsLeftParent, i);
            AddMarker(dotsRightList, dotsRightParent, i);
        }
        // The top point has to come after the markers, because UpdateBack releases a ball at the
        // last index. The Contains checks stop a second enable from adding it again.
        var top = Single?.topWidget;
        if (top != null)
        {
            if (!dotsLeftList.Contains(top.dotsUpLeftTran)) dotsLeftList.Add(top.dotsUpLeftTran);
            if (!dotsRightList.Contains(top.dotsUpRightTran)) dotsRightList.Add(top.dotsUpRightTran);
        }
        JoinFanOut();
    }

    /// <summary>
    /// Does nothing when the list already has an entry at i, so enabling again adds no duplicates.
    /// Markers only lend their position and are hidden; a missing one is skipped and leaves the
    /// lane shorter.
    /// </summary>
    private static void AddMarker(List<GameObject> list, GameObject parent, int i)
    {
        if (list.Count > i) return;
        var marker = parent.Find("dot" + i);
        if (marker == null) return;
        marker.SetActive(false);
        list.Add(marker);
    }

    protected internal override void OnContactBegin(Contact2D contact)
    {
        var ball = contact.gameObject.GetComponent<DotWidget>();
        if (ball == null || ball.isDead || ball.mStatus == DotWidget.DotStatus.HOLD) return;
        if (dotsLeftBackList.Contains(ball) || dotsRightBackList.Contains(ball)) return;

        ball.SwitchShooter(false, false);
        ball.SwitchRigidbody(false, true);
        ball.SwitchTrail(false);
        // Positive local X selects the left lists; exactly 0 goes to the right.
        bool left = ball.gameObject.localPosition.X > 0;
        var climbers = left ? dotsLeftBackList : dotsRightBackList;
        // Room for every ball at once rather than doubling through play.
        if (climbers.Count == climbers.Capacity && Single is { } game) climbers.EnsureCapacity(game.controlBalls);
        climbers.Add(ball);
        var points = left ? dotsLeftList : dotsRightList;
        if (points.Count > 0) ball.MvToTarget(points[0].worldXY, ClimbSpeed);
        // Has to test the status before the next line overwrites it, or a caged ball would stay
        // among the top widget's prepared balls.
        if (ball.mStatus == DotWidget.DotStatus.CAGE) Single?.topWidget.RemovePrepare(ball);
        ball.mStatus = DotWidget.DotStatus.HOLD;
    }

    public override void InvokeUpdate(float tim)
    {
        var game = Single;
        if (game == null || game.status == Game.PLAYSTATUS.STOP) return;
        UpdateBack(dotsLeftBackList, dotsLeftList, true);
        UpdateBack(dotsRightBackList, dotsRightList, false);
    }

    /// <summary>
    /// With three points, a ball at point 0 is sent to 1; at 1, which is n - 2, it is sent to 2
    /// with the climb sound; at 2 it is released and leaves the list.
    /// </summary>
    private void UpdateBack(List<DotWidget> backList, List<GameObject> tranList, bool isLeft)
    {
        int n = tranList.Count;
        if (n == 0) return;
        for (int k = 0; k < backList.Count; k++)
        {
            var ball = backList[k];
            var at = ball.gameObject.worldXY;
            int reached = -1;
            bool targetOnLane = false;
            for (int i = 0; i < n; i++)
            {
                var p = tranList[i].worldXY;
                float tol = i == n - 1 ? TopArrive : PointArrive;
                if (Vector2.Distance(at, p) <= tol)
                {
                    reached = i;
                    break;
                }
                if (Vector2.Distance(ball.targetPos, p) <= TargetTolerance) targetOnLane = true;
            }
            if (reached < 0)
            {
                // Between points a ball keeps its course while its target matches a lane point;
                // with any other target it starts again from the first.
                if (!targetOnLane) ball.MvToTarget(tranList[0].worldXY, ClimbSpeed);
                continue;
            }
            if (reached < n - 1)
            {
                ball.MvToTarget(tranList[reached + 1].worldXY, ClimbSpeed);
                if (reached == n - 2) AudioSystem.PlayOneShotEffect(Res.SFX_BALLUP);
                continue;
            }
            Release(ball, isLeft);
            backList.RemoveAt(k);
            // The next climber has moved into slot k, so step back or it would miss this frame.
            k--;
        }
    }

    /// <summary>Back under physics at the lane's top, thrown toward the holding area.</summary>
    private void Release(DotWidget ball, bool isLeft)
    {
        ball.SwitchCrash(true);
        ball.SetGravity(1f);
        ball.SwitchRigidbody(true, false);
        ball.mStatus = DotWidget.DotStatus.CAGE;
        Single?.topWidget.InsertPrepareDots(ball);
        float h = GameRandom.Range(0.8f, 1.6f);
        float v = GameRandom.Range(0.2f, 1.0f);
        var d = Vector2.Normalize(new Vector2((isLeft ? 1f : -1f) * h, v));
        // The push scales with gravity and the minus sign turns it against the pull: at a gravity
        // of -10 its length is 4.2, upward and toward positive X for the left lane.
        float g = Engine.Physics.gravity.Y;
        ball.Force(new Vector2(-0.42f * g * d.X, -0.42f * g * d.Y), false);
    }

    /// <summary>Takes a ball off its return lane.</summary>
    internal void Forget(DotWidget ball)
    {
        if (!dotsLeftBackList.Remove(ball)) dotsRightBackList.Remove(ball);
    }

    public override void Clear(bool isRemove)
    {
        dotsLeftBackList.Clear();
        dotsRightBackList.Clear();
    }
}
