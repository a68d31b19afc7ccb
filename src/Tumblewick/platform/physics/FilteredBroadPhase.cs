using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Tumblewick.Platform;

/// <summary>
/// The engine's broadphase contract over its dynamic tree, with one difference: a pair whose
/// fixtures may never touch (same body, or layers set apart) is never looked at. Most balls
/// overlap other balls they fly through, and the contact manager would throw every such pair
/// away anyway. The tree still owns the proxy ids and fat boxes; pairs are searched in one
/// small index per filter (layer and mask), and a moved proxy searches only the indexes its
/// filter may touch. The pairs kept reach the contact manager in the same order as from the
/// engine's own broadphase (by the higher proxy id, then the lower), so the simulation is the
/// same step for step.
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
    private FilterIndex? queryIndex;

    // The filter index each proxy is in (null for a free id).
    private FilterIndex?[] indexOf = new FilterIndex?[64];
    private readonly List<FilterIndex> indexes = new();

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
        Grow(id);
        owners[id] = null;
        Index(id, null);
        BufferMove(id);
        return id;
    }

    public void RemoveProxy(int proxyId)
    {
        for (int i = 0; i < movedCount; i++)
            if (moved[i] == proxyId) moved[i] = NoProxy;
        ProxyCount--;
        indexOf[proxyId]?.Remove(proxyId);
        indexOf[proxyId] = null;
        owners[proxyId] = null;
        tree.RemoveProxy(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, Vector2 displacement)
    {
        if (!tree.MoveProxy(proxyId, ref aabb, displacement)) return;
        indexOf[proxyId]!.Update(proxyId, tree);
        BufferMove(proxyId);
    }

    // The engine touches a proxy when its fixture's filter changes, so that is where it moves index.
    public void TouchProxy(int proxyId)
    {
        Index(proxyId, owners[proxyId]);
        BufferMove(proxyId);
    }

    public void SetProxy(int proxyId, ref FixtureProxy proxy)
    {
        tree.SetUserData(proxyId, proxy);
        owners[proxyId] = proxy.Fixture;
        Index(proxyId, proxy.Fixture);
    }

    public FixtureProxy GetProxy(int proxyId) => tree.GetUserData(proxyId);

    public bool TestOverlap(int proxyIdA, int proxyIdB) => tree.TestFatAABBOverlap(proxyIdA, proxyIdB);

    public void GetFatAABB(int proxyId, out AABB aabb) => tree.GetFatAABB(proxyId, out aabb);

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => tree.Query(callback, ref aabb);

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => tree.RayCast(callback, ref input);

    public void ShiftOrigin(Vector2 newOrigin)
    {
        tree.ShiftOrigin(newOrigin);
        foreach (var index in indexes) index.Rebuild(tree);
    }

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        pairCount = 0;
        for (int i = 0; i < movedCount; i++)
        {
            queryId = moved[i];
            if (queryId == NoProxy) continue;
            queryFixture = owners[queryId];
            // A filter changed behind the engine's back would otherwise hide its pairs.
            Index(queryId, queryFixture);
            var from = indexOf[queryId]!;
            var aabb = tree.GetFatAABB(queryId);
            foreach (var index in indexes)
            {
                if (index.Count == 0 || !from.MayTouch(index)) continue;
                queryIndex = index;
                index.Query(onOverlap, ref aabb);
            }
        }
        movedCount = 0;
        queryFixture = null;
        queryIndex = null;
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

    private bool OnOverlap(int entry)
    {
        int proxyId = queryIndex!.ProxyOf(entry);
        if (proxyId == queryId) return true;
        if (!MayTouch(queryFixture, owners[proxyId])) return true;
        // The index's boxes are a little larger than the tree's: the tree's boxes decide.
        if (!tree.TestFatAABBOverlap(queryId, proxyId)) return true;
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
        return a.Body != b.Body && new Filter(a).MayTouch(new Filter(b));
    }

    private void Grow(int proxyId)
    {
        if (proxyId < owners.Length) return;
        int size = Math.Max(proxyId + 1, owners.Length * 2);
        Array.Resize(ref owners, size);
        Array.Resize(ref indexOf, size);
    }

    /// <summary>Puts a proxy in the index of its fixture's filter, if it is not there yet.</summary>
    private void Index(int proxyId, Fixture? owner)
    {
        var filter = owner == null ? Filter.Unknown : new Filter(owner);
        var current = indexOf[proxyId];
        if (current != null && current.Filter == filter) return;
        current?.Remove(proxyId);
        FilterIndex? target = null;
        foreach (var index in indexes)
            if (index.Filter == filter) { target = index; break; }
        if (target == null) indexes.Add(target = new FilterIndex(filter));
        target.Add(proxyId, tree);
        indexOf[proxyId] = target;
    }

    /// <summary>What decides whom a fixture may touch, apart from its body.</summary>
    internal readonly record struct Filter(bool Known, short Group, Category Categories, Category CollidesWith)
    {
        public static readonly Filter Unknown = new(false, 0, Category.None, Category.None);

        public Filter(Fixture f) : this(true, f.CollisionGroup, f.CollisionCategories, f.CollidesWith) { }

        /// <summary>Whether two fixtures of these filters on different bodies may touch: groups first, then categories both ways.</summary>
        public bool MayTouch(Filter other)
        {
            if (!Known || !other.Known) return true;
            if (Group != 0 && Group == other.Group) return Group > 0;
            return (CollidesWith & other.Categories) != Category.None
                && (other.CollidesWith & Categories) != Category.None;
        }
    }

    /// <summary>
    /// The proxies of one filter in a tree of their own, each under a box a hair larger than its
    /// fat box in the main tree, so that a search here misses nothing the main tree would find.
    /// </summary>
    private sealed class FilterIndex
    {
        // Taken off the box before the index's tree fattens it again by its own margin.
        private const float Shrink = nkast.Aether.Physics2D.Settings.AABBExtension - 1e-3f;

        private readonly DynamicTree<int> entries = new();
        private int[] entryOf = new int[16];
        private int[] proxyOf = new int[16];
        // The member proxies in no order, and where each stands in that list.
        private readonly List<int> members = new();
        private int[] slotOf = new int[16];
        private readonly Filter filter;

        public FilterIndex(Filter filter) => this.filter = filter;

        public Filter Filter => filter;

        public int Count => members.Count;

        public bool MayTouch(FilterIndex other) => filter.MayTouch(other.filter);

        public int ProxyOf(int entry) => proxyOf[entry];

        public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => entries.Query(callback, ref aabb);

        public void Add(int proxyId, DynamicTree<FixtureProxy> tree)
        {
            if (proxyId >= entryOf.Length)
            {
                int size = Math.Max(proxyId + 1, entryOf.Length * 2);
                Array.Resize(ref entryOf, size);
                Array.Resize(ref slotOf, size);
            }
            Insert(proxyId, tree);
            slotOf[proxyId] = members.Count;
            members.Add(proxyId);
        }

        public void Remove(int proxyId)
        {
            entries.RemoveProxy(entryOf[proxyId]);
            int slot = slotOf[proxyId], last = members[^1];
            members[slot] = last;
            slotOf[last] = slot;
            members.RemoveAt(members.Count - 1);
        }

        public void Update(int proxyId, DynamicTree<FixtureProxy> tree)
        {
            entries.RemoveProxy(entryOf[proxyId]);
            Insert(proxyId, tree);
        }

        public void Rebuild(DynamicTree<FixtureProxy> tree)
        {
            foreach (int id in members) Update(id, tree);
        }

        private void Insert(int proxyId, DynamicTree<FixtureProxy> tree)
        {
            tree.GetFatAABB(proxyId, out var fat);
            var box = new AABB(
                new Vector2(fat.LowerBound.X + Shrink, fat.LowerBound.Y + Shrink),
                new Vector2(fat.UpperBound.X - Shrink, fat.UpperBound.Y - Shrink));
            int entry = entries.AddProxy(ref box);
            if (entry >= proxyOf.Length) Array.Resize(ref proxyOf, Math.Max(entry + 1, proxyOf.Length * 2));
            proxyOf[entry] = proxyId;
            entryOf[proxyId] = entry;
        }
    }

    private void BufferMove(int proxyId)
    {
        if (movedCount == moved.Length) Array.Resize(ref moved, moved.Length * 2);
        moved[movedCount++] = proxyId;
    }
}
