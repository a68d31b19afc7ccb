using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Tumblewick.Platform;

/// <summary>
/// The engine's broadphase contract over its dynamic tree, with one difference: a pair whose
/// fixtures may never touch (same body, or layers set apart) is dropped the moment the tree
/// reports it, before it is stored and sorted. Most balls overlap other balls they fly through,
/// and the contact manager would throw every such pair away anyway. The pairs kept reach it in
/// the same order as from the engine's own broadphase (by the higher proxy id, then the lower),
/// so the simulation is the same step for step.
/// </summary>
internal sealed class FilteredBroadPhase : IBroadPhase
{
    private const int NoProxy = -1;

    private readonly DynamicTree<FixtureProxy> tree = new();
    private readonly BroadPhaseQueryCallback onOverlap;
    private Fixture?[] owners = new Fixture?[64];
    private int[] moved = new int[64];
    private int movedCount;
    // A pair as one number: the higher proxy id in the high half, so sorting numbers sorts pairs.
    private long[] pairs = new long[64];
    private int pairCount;
    private int queryId;
    private Fixture? queryFixture;

    public FilteredBroadPhase() => onOverlap = OnOverlap;

    /// <summary>The world's contact list, watched for the contacts the pairs reported here make.</summary>
    internal nkast.Aether.Physics2D.Dynamics.Contacts.ContactListHead? Contacts { get; set; }

    /// <summary>Hears of each contact as it is made: only pairs reported here make one.</summary>
    internal Action<nkast.Aether.Physics2D.Dynamics.Contacts.Contact>? ContactMade { get; set; }

    public int ProxyCount { get; private set; }

    public int AddProxy(ref AABB aabb)
    {
        int id = tree.AddProxy(ref aabb);
        ProxyCount++;
        BufferMove(id);
        return id;
    }

    public void RemoveProxy(int proxyId)
    {
        for (int i = 0; i < movedCount; i++)
            if (moved[i] == proxyId) moved[i] = NoProxy;
        ProxyCount--;
        if (proxyId < owners.Length) owners[proxyId] = null;
        tree.RemoveProxy(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, Vector2 displacement)
    {
        if (tree.MoveProxy(proxyId, ref aabb, displacement)) BufferMove(proxyId);
    }

    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    public void SetProxy(int proxyId, ref FixtureProxy proxy)
    {
        tree.SetUserData(proxyId, proxy);
        if (proxyId >= owners.Length) Array.Resize(ref owners, Math.Max(proxyId + 1, owners.Length * 2));
        owners[proxyId] = proxy.Fixture;
    }

    public FixtureProxy GetProxy(int proxyId) => tree.GetUserData(proxyId);

    public bool TestOverlap(int proxyIdA, int proxyIdB) => tree.TestFatAABBOverlap(proxyIdA, proxyIdB);

    public void GetFatAABB(int proxyId, out AABB aabb) => tree.GetFatAABB(proxyId, out aabb);

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => tree.Query(callback, ref aabb);

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => tree.RayCast(callback, ref input);

    public void ShiftOrigin(Vector2 newOrigin) => tree.ShiftOrigin(newOrigin);

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        pairCount = 0;
        for (int i = 0; i < movedCount; i++)
        {
            queryId = moved[i];
            if (queryId == NoProxy) continue;
            queryFixture = Owner(queryId);
            var aabb = tree.GetFatAABB(queryId);
            tree.Query(onOverlap, ref aabb);
        }
        movedCount = 0;
        queryFixture = null;
        Array.Sort(pairs, 0, pairCount);
        long last = -1;
        for (int i = 0; i < pairCount; i++)
        {
            long p = pairs[i];
            if (p == last) continue;
            last = p;
            var newest = Contacts?.Next;
            callback((int)(p & 0xFFFFFFFF), (int)(p >> 32));
            // The contact manager puts a contact it makes first in its list.
            if (Contacts != null && Contacts.Next != newest) ContactMade?.Invoke(Contacts.Next);
        }
    }

    private Fixture? Owner(int proxyId) => proxyId < owners.Length ? owners[proxyId] : null;

    private bool OnOverlap(int proxyId)
    {
        if (proxyId == queryId) return true;
        if (!MayTouch(queryFixture, Owner(proxyId))) return true;
        if (pairCount == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
        int low = Math.Min(proxyId, queryId), high = Math.Max(proxyId, queryId);
        pairs[pairCount++] = ((long)high << 32) | (uint)low;
        return true;
    }

    /// <summary>
    /// The contact manager's own filter (groups, then categories both ways) and its same-body
    /// rule. A proxy not yet tied to a fixture is kept, for the contact manager to judge.
    /// </summary>
    internal static bool MayTouch(Fixture? a, Fixture? b)
    {
        if (a == null || b == null) return true;
        if (a.Body == b.Body) return false;
        if (a.CollisionGroup != 0 && a.CollisionGroup == b.CollisionGroup) return a.CollisionGroup > 0;
        return (a.CollidesWith & b.CollisionCategories) != Category.None
            && (b.CollidesWith & a.CollisionCategories) != Category.None;
    }

    private void BufferMove(int proxyId)
    {
        if (movedCount == moved.Length) Array.Resize(ref moved, moved.Length * 2);
        moved[movedCount++] = proxyId;
    }
}
