using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// The launcher: the launch list and the next-round list, the feed chain that carries balls one
/// behind the other to the launch point, the aiming guide, and the stream of launches.
/// </summary>
public class TopWidget : Widget
{
    private const float ChainSpeed = 0.08f;
    private const float Arrive = 0.01f;

    public float topOffset = 220f;
    public ShapeRenderer spLeft = null!;
    public ShapeRenderer spRight = null!;
    public GameObject dotEmiter = null!;
    public GameObject dotEmiterDots = null!;
    public GameObject dotsUpLeftTran = null!;
    public GameObject dotsUpRightTran = null!;
    public GameObject dotsDownTran = null!;
    public int dotsDownCount = 5;

    /// <summary>Caged balls that pile up physically; past it a new one passes through the others (0: no limit).</summary>
    public int trayCapacity;
    internal readonly List<GameObject> dotsDownList = new();
    internal List<DotWidget> dotsSecPrepareList = new();
    private List<DotWidget> dotsPrepareList = new();
    private readonly List<DotWidget?> dotsWaitList = new();
    private DotWidget? firstInDot;
    internal bool isShot;
    private Vector2 power;

    internal IReadOnlyList<DotWidget> LaunchList => dotsPrepareList;
    internal IReadOnlyList<DotWidget?> ChainSlots => dotsWaitList;
    internal DotWidget? FirstInDot => firstInDot;
    internal Vector2 Power => power;

    /// <summary>World point from which balls leave: the last chain marker.</summary>
    internal Vector2 LaunchPoint => dotsDownList.Count > 0 ? dotsDownList[^1].worldXY : gameObject.worldXY;

    protected internal override void OnEnable()
    {
        isShot = false;
        firstInDot = null;
        dotsWaitList.Clear();
        dotsPrepareList.Clear();
        dotsSecPrepareList.Clear();
        for (int a = 0; a < dotsDownCount; a++)
        {
            if (dotsDownList.Count <= a)
            {
                var marker = dotsDownTran.Find("dot" + a);
                if (marker != null)
                {
                    marker.SetActive(false);
                    dotsDownList.Add(marker);
                }
            }
            dotsWaitList.Add(null);
        }
        dotsUpLeftTran.SetActive(false);
        dotsUpRightTran.SetActive(false);
        SwitchEmiter(false);
        JoinFanOut();
    }

    // ---- lists ------------------------------------------------------------------------

    public void InsertPrepareDots(DotWidget dot)
    {
        // A pile taller than the tray would press balls out of it and cost the physics dearly.
        if (trayCapacity > 0 && dotsPrepareList.Count + dotsSecPrepareList.Count >= trayCapacity) dot.SwitchCrash(false);
        if (dot.acceptShoot) dotsPrepareList.Add(dot);
        else dotsSecPrepareList.Add(dot);
    }

    public void RemovePrepare(DotWidget dot)
    {
        if (!dotsPrepareList.Remove(dot)) dotsSecPrepareList.Remove(dot);
    }

    /// <summary>End of round: the balls that came back become the next shot's balls.</summary>
    public void SwitchPrepare()
    {
        isShot = false;
        // The two lists trade places: a pile of a thousand balls would otherwise grow a new list every round.
        (dotsPrepareList, dotsSecPrepareList) = (dotsSecPrepareList, dotsPrepareList);
        dotsSecPrepareList.Clear();
        foreach (var dot in dotsPrepareList) dot.SwitchShooter(true, false);
    }

    /// <summary>
    /// Lets go of a ball wherever the launcher holds it (launch list, chain, the ball on its way
    /// into the chain), so it can be put back as a next-round ball; false if it held none of these.
    /// </summary>
    internal bool Release(DotWidget dot)
    {
        bool held = dotsPrepareList.Remove(dot);
        for (int i = 0; i < dotsWaitList.Count; i++)
        {
            if (dotsWaitList[i] != dot) continue;
            dotsWaitList[i] = null;
            held = true;
        }
        if (firstInDot == dot)
        {
            firstInDot = null;
            held = true;
        }
        return held;
    }

    internal bool IsNextRound(DotWidget dot) => dotsSecPrepareList.Contains(dot);

    // ---- aiming -----------------------------------------------------------------------

    public void SwitchEmiter(bool isShow) => dotEmiter.SetActive(isShow);

    public void UpdateEmiter(float rot, float height)
    {
        float r = rot % 360f;
        dotEmiter.rotation = r + 90f;
        float s = Math.Clamp(1f + 0.5f * (-0.2f - height), 1f, 4f);
        dotEmiterDots.localScale = new Vector3(s, s, s);
    }

    public void ShotDot(float newPower)
    {
        isShot = true;
        float a = (dotEmiter.rotation - 90f) * Mathf.Deg2Rad;
        power = Vector2.Normalize(new Vector2(MathF.Cos(a), MathF.Sin(a))) * newPower;
    }

    /// <summary>Both rails span the launcher-to-floor distance less 50.</summary>
    public void UpdateLen(float totalLen)
    {
        var size = new Vector2(spLeft.size.X, totalLen - 50f);
        foreach (var rail in new[] { spLeft, spRight })
        {
            rail.size = size;
            rail.offset = new Vector2(0, -size.Y / 2f);
            var wall = rail.gameObject.GetComponent<BoxCollider2D>();
            if (wall != null)
            {
                wall.offset = rail.offset;
                wall.size = size;
            }
        }
    }

    /// <summary>
    /// Keeps the aiming guide on the field: it bounces off the rails' inner faces, less a
    /// ball's radius, as the first ball would, and ends at the floor.
    /// </summary>
    public void ClipGuide(float floorWorldY)
    {
        var line = dotEmiterDots.GetComponent<DottedLineRenderer>();
        if (line == null) return;
        float scale = spLeft.gameObject.lossyScale.X;
        float inset = (spLeft.size.X / 2f + DotWidget.radius) * MathF.Abs(scale);
        float left = spLeft.gameObject.worldXY.X + inset;
        float right = spRight.gameObject.worldXY.X - inset;
        float top = gameObject.worldXY.Y;
        line.bounds = new Rect(left, floorWorldY, right - left, top - floorWorldY);
    }

    public override void Clear(bool isRemove)
    {
        isShot = false;
        firstInDot = null;
        dotsPrepareList.Clear();
        dotsSecPrepareList.Clear();
        for (int i = 0; i < dotsWaitList.Count; i++) dotsWaitList[i] = null;
    }

    // ---- per frame --------------------------------------------------------------------

    private Vector2 T(int a) => dotsDownList[a].worldXY;

    private static bool Near(DotWidget d, Vector2 p) => Vector2.Distance(d.gameObject.worldXY, p) <= Arrive;

    public override void InvokeUpdate(float tim)
    {
        var game = Single;
        if (game == null || game.status == Game.PLAYSTATUS.STOP) return;
        int n = dotsWaitList.Count;
        if (n < 2 || dotsDownList.Count < n) return;

        if (isShot && dotsWaitList[n - 1] is { } b) Launch(b, game);

        int gaps = 0;
        for (int a = n - 1; a >= 1; a--)
        {
            if (dotsWaitList[a] == null)
            {
                var c = dotsWaitList[a - 1];
                if (c == null) gaps++;
                else if (Near(c, T(a)))
                {
                    dotsWaitList[a] = c;
                    dotsWaitList[a - 1] = null;
                }
                else
                {
                    c.MvToTarget(T(a), ChainSpeed);
                    gaps++;
                }
            }
            if (dotsWaitList[a] is { } d) d.MvToTarget(gaps == 0 ? T(a) : Next(a, n), ChainSpeed);
        }

        if (dotsWaitList[0] == null && firstInDot == null && dotsWaitList[1] == null)
        {
            PullNearest();
            return;
        }
        if (firstInDot != null && dotsWaitList[0] == null)
        {
            if (Near(firstInDot, T(0)))
            {
                dotsWaitList[0] = firstInDot;
                firstInDot = null;
            }
            else if (!firstInDot.gameObject.activeInHierarchy) firstInDot = null;
            else firstInDot.MvToTarget(T(0), ChainSpeed);
            return;
        }
        if (dotsWaitList[0] is { } head) head.MvToTarget(gaps == 0 ? T(0) : T(1), ChainSpeed);
    }

    private Vector2 Next(int a, int n) => a < n - 1 ? T(a + 1) : T(a);

    private void Launch(DotWidget b, GameSingle game)
    {
        b.SwitchRigidbody(true, false);
        b.mStatus = DotWidget.DotStatus.FREE;
        b.SwitchCrash(false);
        b.SwitchTrail(true);
        b.SetGravity(0f);
        b.Force(power, false);
        dotsWaitList[^1] = null;
        if (game.waitNextSound <= 0f)
        {
            AudioSystem.PlayOneShotEffect(Res.SFX_SHOOT);
            game.waitNextSound = 0.06f;
        }
    }

    /// <summary>Takes the launch-list ball nearest to the chain entry (the earliest of equals).</summary>
    private void PullNearest()
    {
        var entry = T(0);
        DotWidget? best = null;
        float bestDist = 1e10f;
        foreach (var dot in dotsPrepareList)
        {
            float d = Vector2.Distance(dot.gameObject.worldXY, entry);
            if (d < bestDist)
            {
                bestDist = d;
                best = dot;
            }
        }
        if (best == null) return;
        firstInDot = best;
        best.SwitchRigidbody(false, true);
        best.mStatus = DotWidget.DotStatus.HOLD;
        dotsPrepareList.Remove(best);
        best.MvToTarget(entry, ChainSpeed);
    }
}
