/*
 * Registers factories under resource keys; each one takes a scene, builds one piece in it and
 * returns the piece's root object. GameScene.Build calls Register once its GameSingle exists,
 * since the bounce material comes from there. Each factory creates its root inactive, adds
 * colliders and renderers, then adds the piece's widget and hands it references to those parts, so
 * the wiring is in place before the piece is activated. Balls and blocks take the bounce material,
 * while props, texts and bursts do without it.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>The piece templates behind the resource keys: pictures, shapes, bodies, child objects.</summary>
public static class PieceTemplates
{
    /// <summary>
    /// Every block shape fits a circle of this radius, so at any rotation it stays inside its
    /// cell (at least 100 units either way) with a gap to its neighbours. The circle is drawn a
    /// little smaller than the rest so that the four shapes weigh about the same.
    /// </summary>
    public const float BlockReach = 46f;
    /// <summary>
    /// Sets both the collider and the drawn circle. The area is about 5281 square units, close to
    /// the pentagon's 5031; at the full reach of 46 it would be about 6648.
    /// </summary>
    public const float BlockCircleRadius = 41f;

    /// <summary>
    /// Must run before pictures are loaded by "tex/" keys, as GameScene.Build does right after this
    /// call.
    /// </summary>
    public static void Register(ResourceStore store, PhysicsMaterial2D bounce)
    {
        store.RegisterPictureMaker("tex/", BallPictures.Make);
        store.RegisterTemplate(Res.GAME_DOT, s => Dot(s, bounce));
        store.RegisterTemplate(Res.GAME_BLOCK_SQUARE, s => Block(s, BlockWidget.BlockType.SQUARE, bounce));
        store.RegisterTemplate(Res.GAME_BLOCK_CIRCLE, s => Block(s, BlockWidget.BlockType.CIRCLE, bounce));
        store.RegisterTemplate(Res.GAME_BLOCK_TRIANGLE, s => Block(s, BlockWidget.BlockType.TRIANGLE, bounce));
        store.RegisterTemplate(Res.GAME_BLOCK_PENTAGON, s => Block(s, BlockWidget.BlockType.PENTAGON, bounce));
        store.RegisterTemplate(Res.GAME_PROP, Prop);
        store.RegisterTemplate(Res.GAME_TEXT, Text);
        store.RegisterTemplate(Res.GAME_PS_SQUARE, s => Burst(s, PSWidget.PSType.BLOCK_SQUARE));
        store.RegisterTemplate(Res.GAME_PS_CIRCLE, s => Burst(s, PSWidget.PSType.BLOCK_CIRCLE));
        store.RegisterTemplate(Res.GAME_PS_TRIANGLE, s => Burst(s, PSWidget.PSType.BLOCK_TRIANGLE));
        store.RegisterTemplate(Res.GAME_PS_PENTAGON, s => Burst(s, PSWidget.PSType.BLOCK_PENTAGON));
        store.RegisterTemplate(Res.GAME_PS_PROPS, s => Burst(s, PSWidget.PSType.PROPS_TOUCH));
    }

    private static GameObject Dot(Scene s, PhysicsMaterial2D bounce)
    {
        var go = s.CreateObject("dot", active: false);
        var rb = go.AddComponent<Rigidbody2D>();
        // Continuous collision detection: a fast ball could otherwise jump past a thin edge, such
        // as the tray's chain walls, between two physics steps.
        rb.isBullet = true;
        // Contacts then change only the ball's path, and its picture stays upright.
        rb.freezeRotation = true;
        var col = go.AddComponent<CircleCollider2D>();
        col.radius = DotWidget.radius;
        col.sharedMaterial = bounce;
        var sprite = go.AddComponent<SpriteRenderer>();
        // The collider takes a radius and the sprite a full width, hence the doubling.
        sprite.size = new Vector2(DotWidget.radius * 2f, DotWidget.radius * 2f);
        // Layers from back to front: blocks and props 1, their labels 2, trail 4, ball 5, bursts
        // 10, texts 20. All stay under the floor's footer at 30, which hides pieces below the
        // line.
        sprite.sortingOrder = 5;
        var trailObj = s.CreateObject("trail", go, active: false);
        var trail = trailObj.AddComponent<TrailRenderer>();
        trail.sortingOrder = 4;
        trail.startColor = Color.white.WithAlpha(0.55f);
        trail.endColor = Color.white.WithAlpha(0f);
        var dot = go.AddComponent<DotWidget>();
        dot.baseDot = sprite;
        dot.trail = trail;
        return go;
    }

    private static GameObject Block(Scene s, BlockWidget.BlockType type, PhysicsMaterial2D bounce)
    {
        var go = s.CreateObject("block", active: false);
        var rb = go.AddComponent<Rigidbody2D>();
        // Ball hits and gravity do not move a kinematic body; only code does.
        rb.bodyType = RigidbodyType2D.Kinematic;
        // Null for the circle and the square, which have their own arms below. A further polygon
        // type needs an arm here too, or the default arms below would receive null.
        var outline = type switch
        {
            BlockWidget.BlockType.TRIANGLE => ShapeRenderer.RegularPolygon(3, BlockReach),
            BlockWidget.BlockType.PENTAGON => ShapeRenderer.RegularPolygon(5, BlockReach),
            _ => null,
        };
        // Side of a square inscribed in the reach circle: the diagonal is 2 × 46 = 92, so the side
        // is about 65.05.
        float side = BlockReach * MathF.Sqrt(2f);
        Collider2D col = type switch
        {
            BlockWidget.BlockType.CIRCLE => Circle(go, BlockCircleRadius),
            BlockWidget.BlockType.SQUARE => Box(go, side),
            _ => Polygon(go, outline!),
        };
        col.sharedMaterial = bounce;

        var spriteObj = s.CreateObject("sprite", go);
        var shape = spriteObj.AddComponent<ShapeRenderer>();
        shape.sortingOrder = 1;
        // Uses the same measures as the collider above, so what is seen is what the ball hits;
        // change the two together.
        switch (type)
        {
            case BlockWidget.BlockType.CIRCLE: shape.shape = ShapeKind.Circle; shape.size = new Vector2(2f * BlockCircleRadius); break;
            case BlockWidget.BlockType.SQUARE: shape.shape = ShapeKind.Rect; shape.size = new Vector2(side); break;
            default: shape.points = outline!; break;
        }

        var labelObj = s.CreateObject("num", go);
        var label = labelObj.AddComponent<TextLabel>();
        // A triangle of reach 46 has only 23 units from its centre to each side, against about
        // 32.5 in the square, so its number is smaller.
        label.fontSize = type == BlockWidget.BlockType.TRIANGLE ? 24f : 30f;
        label.color = Palette.BlockLabel;
        label.sortingOrder = 2;
        if (type == BlockWidget.BlockType.TRIANGLE) labelObj.localPosition = new Vector3(0, -6f, 0);

        var block = go.AddComponent<BlockWidget>();
        block.mType = type;
        block.mSprite = shape;
        block.labNum = label;
        return go;
    }

    private static CircleCollider2D Circle(GameObject go, float r)
    {
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = r;
        return c;
    }

    private static BoxCollider2D Box(GameObject go, float size)
    {
        var c = go.AddComponent<BoxCollider2D>();
        c.size = new Vector2(size);
        return c;
    }

    /// <summary>
    /// Block passes the same points to the renderer, which keeps the hit area equal to the drawn
    /// outline.
    /// </summary>
    private static PolygonCollider2D Polygon(GameObject go, Vector2[] pts)
    {
        var c = go.AddComponent<PolygonCollider2D>();
        c.points = pts;
        return c;
    }

    private static GameObject Prop(Scene s)
    {
        var go = s.CreateObject("prop", active: false);
        var sensor = go.AddComponent<CircleCollider2D>();
        sensor.radius = 30f;
        // A trigger reports the overlap without pushing back, so a ball flies on through the prop.
        sensor.isTrigger = true;
        // The order matters to code that picks a look by index: 0 is the doubling look, 1 the
        // extra one. Both start hidden.
        var looks = new[] { PropLook(s, go, "double", Palette.PowerDouble, "x2"), PropLook(s, go, "extra", Palette.PowerExtra, "+1") };
        var props = go.AddComponent<PropsWidget>();
        props.gos = looks;
        return go;
    }

    private static GameObject PropLook(Scene s, GameObject parent, string name, Color color, string mark)
    {
        var look = s.CreateObject(name, parent, active: false);
        var ring = look.AddComponent<ShapeRenderer>();
        ring.shape = ShapeKind.Ring;
        ring.size = new Vector2(56f);
        ring.thickness = 6f;
        ring.color = color;
        ring.sortingOrder = 1;
        var labelObj = s.CreateObject("mark", look);
        var label = labelObj.AddComponent<TextLabel>();
        label.text = mark;
        label.fontSize = 26f;
        label.color = color;
        label.sortingOrder = 2;
        return look;
    }

    private static GameObject Text(Scene s)
    {
        var go = s.CreateObject("text", active: false);
        var label = go.AddComponent<TextLabel>();
        label.characterSize = 0.14f;
        label.sortingOrder = 20;
        var text = go.AddComponent<TextWidget>();
        text.text = label;
        return go;
    }

    private static GameObject Burst(Scene s, PSWidget.PSType type)
    {
        var go = s.CreateObject("ps", active: false);
        var emitter = go.AddComponent<ParticleEmitter>();
        emitter.sortingOrder = 10;
        emitter.duration = 0.6f;
        // Prop bursts are set to fewer particles, with their own size and lifetime; block bursts
        // keep the emitter's defaults for those two.
        if (type == PSWidget.PSType.PROPS_TOUCH)
        {
            emitter.count = 10;
            emitter.particleShape = ShapeKind.Circle;
            emitter.particleSize = 0.08f;
            emitter.lifetime = 0.4f;
        }
        else
        {
            emitter.count = 16;
            // Only circle blocks throw round particles; squares, triangles and pentagons share the
            // rectangular ones.
            emitter.particleShape = type == PSWidget.PSType.BLOCK_CIRCLE ? ShapeKind.Circle : ShapeKind.Rect;
        }
        var ps = go.AddComponent<PSWidget>();
        ps.mType = type;
        ps.emitter = emitter;
        return go;
    }
}
