/*
 * Checks the order in which the render list draws, using renderers that only write down their
 * object's name. Objects are added in a jumbled order, DrawAll is called, and the shared list of
 * names is compared with the expected order. Each test then changes something and draws again, so
 * an order kept from the first pass would show up as wrong.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Platform;

[Collection(ProcessWide.Name)]
public class RenderListTests
{
    private sealed class Mark : Renderer
    {
        /// <summary>
        /// Replaced by one list shared between the marks of a test, which makes the order across
        /// objects visible.
        /// </summary>
        public List<string> Drawn = new();
        protected internal override void Draw(IDrawSurface surface, Camera camera) => Drawn.Add(gameObject.Name);
    }

    [Fact]
    public void Drawing_goes_by_sorting_order_then_farther_first_then_activation_order()
    {
        using var e = new Bare();
        var camera = e.Make("camera").AddComponent<Camera>();
        var drawn = new List<string>();
        GameObject Add(string name, int order, float z, GameObject? parent = null)
        {
            var go = e.Make(name, parent);
            go.localPosition = new Vector3(0, 0, z);
            go.AddComponent(new Mark { sortingOrder = order, Drawn = drawn });
            return go;
        }
        Add("hud", 10, 5f);
        Add("ball", 5, 0f);
        var block = Add("block", 1, 0f);
        // Its world depth is the parent's 0 plus its own -1, and depth is compared in world terms.
        Add("label", 1, -1f, block);        // nearer than its block through its own depth
        Add("field", 1, 2f);
        Add("second block", 1, 0f);
        var hidden = Add("hidden", 1, 0f);
        hidden.GetComponent<Mark>()!.visible = false;
        var off = Add("off", 1, 0f);
        off.SetActive(false);

        e.Engine.RenderList.DrawAll(new RecordingSurface(), camera);
        Assert.Equal(["field", "block", "second block", "label", "ball", "hud"], drawn);

        // Turning a renderer off and on again puts it last among its equals.
        drawn.Clear();
        // The label goes off and on with its parent, but it is nearer and so still follows both
        // blocks.
        block.SetActive(false);
        block.SetActive(true);
        e.Engine.RenderList.DrawAll(new RecordingSurface(), camera);
        Assert.Equal(["field", "second block", "block", "label", "ball", "hud"], drawn);
    }

    [Theory]
    [InlineData("order")]
    [InlineData("depth")]
    [InlineData("parent's depth")]
    public void A_renderer_moved_after_a_frame_is_drawn_in_its_new_place_the_next(string change)
    {
        using var e = new Bare();
        var camera = e.Make("camera").AddComponent<Camera>();
        var drawn = new List<string>();
        var holder = e.Make("holder");
        GameObject Add(string name, float z, GameObject? parent = null)
        {
            var go = e.Make(name, parent);
            go.localPosition = new Vector3(0, 0, z);
            go.AddComponent(new Mark { sortingOrder = 1, Drawn = drawn });
            return go;
        }
        Add("back", 2f);
        var moved = Add("moved", 0f, holder);
        Add("front", -2f);
        // This first pass lets the list settle into an order, which the change below must then
        // upset.
        e.Engine.RenderList.DrawAll(new RecordingSurface(), camera);
        Assert.Equal(["back", "moved", "front"], drawn);

        // Each change alone puts "moved" first: order 0 comes before 1, and depth 3 is farther
        // than 2, whether it is the object's own or its parent's.
        switch (change)
        {
            case "order": moved.GetComponent<Mark>()!.sortingOrder = 0; break;
            case "depth": moved.localPosition = new Vector3(0, 0, 3f); break;
            default: holder.localPosition = new Vector3(0, 0, 3f); break;
        }
        drawn.Clear();
        e.Engine.RenderList.DrawAll(new RecordingSurface(), camera);
        Assert.Equal(["moved", "back", "front"], drawn);
    }
}
