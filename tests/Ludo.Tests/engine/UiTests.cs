/*
 * Checks which button a press reaches and how opacity builds up in drawing, both on a headless
 * host. Each test creates a small tree of scene objects in the callback given to Hosts.Start, then
 * presses or draws once and compares what was recorded. The press test turns the phrases of its
 * setup string into changes on objects looked up by name. The drawing test pairs every painter
 * call with the opacity held at the same index.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Hosts.Headless;

namespace Ludo.Tests.Engine;

public class UiTests
{
    /// <summary>
    /// Both under and over are placed here, so one press covers the two and only their order and
    /// state decide which gets it.
    /// </summary>
    private static readonly Vector2 Spot = new(100, 100);
    private static readonly Vector2 Dialog = new(400, 250);

    [Theory]
    [InlineData("", "over")]
    [InlineData("over hidden", "under")]
    [InlineData("over parent hidden", "under")]
    [InlineData("over disabled", "under")]
    [InlineData("over not interactable", "under")]
    [InlineData("over hidden, under not interactable", null)]
    [InlineData("modal shown", null)]
    [InlineData("modal shown, press dialog", "inside")]
    [InlineData("modal shown, inside not interactable, press dialog", null)]
    [InlineData("modal disabled", "over")]
    [InlineData("press nowhere", null)]
    public void A_press_reaches_the_topmost_live_button_under_it_and_a_modal_panel_swallows_the_rest(string setup, string? expected)
    {
        var pressed = new List<string>();
        var objects = new Dictionary<string, SceneObject>();
        var host = Hosts.Start(scene =>
        {
            var under = scene.Create("under", local: Spot, size: new Vector2(60, 60));
            var group = scene.Create("group");
            var over = scene.Create("over", group, Spot, new Vector2(40, 40));
            var modal = scene.Create("modal", local: Dialog, size: new Vector2(200, 100));
            modal.Add(new ModalPanel());
            // The dialog starts inactive, so rows that never mention the modal press with no panel
            // in the way.
            modal.SetActive(false);
            var inside = scene.Create("inside", modal, Vector2.Zero, new Vector2(80, 30));
            foreach (var o in new[] { under, over, inside })
            {
                // The loop variable is new on each pass, so each handler keeps its own object and
                // records the right name.
                o.Add(new Button()).Pressed += () => pressed.Add(o.Name);
                objects[o.Name] = o;
            }

            objects["group"] = group;
            objects["modal"] = modal;
        });

        var point = Spot;
        // An empty setup must give no changes; without RemoveEmptyEntries it would yield one empty
        // phrase and end in the default case's exception.
        foreach (var change in setup.Split(", ", StringSplitOptions.RemoveEmptyEntries))
        {
            switch (change)
            {
                case "over hidden": objects["over"].SetActive(false); break;
                case "over parent hidden": objects["group"].SetActive(false); break;
                case "over disabled": objects["over"].Require<Button>().Enabled = false; break;
                case "over not interactable": objects["over"].Require<Button>().Interactable = false; break;
                case "under not interactable": objects["under"].Require<Button>().Interactable = false; break;
                case "inside not interactable": objects["inside"].Require<Button>().Interactable = false; break;
                case "modal shown": objects["modal"].SetActive(true); break;
                case "modal disabled":
                    objects["modal"].SetActive(true);
                    // The object stays visible and only the ModalPanel behaviour is off, which
                    // separates this row from "modal shown": the press now gets through to over.
                    objects["modal"].Require<ModalPanel>().Enabled = false;
                    break;
                case "press dialog": point = Dialog; break;
                case "press nowhere": point = new Vector2(700, 20); break;
                default: throw new ArgumentException(change);
            }
        }

        host.PressAt(point);
        host.Frame();
        // Comparing the whole list also catches a press that fires two buttons; a null expectation
        // means that no handler ran.
        Assert.Equal(expected is null ? [] : [expected], pressed);
    }

    [Fact]
    public void Opacity_groups_multiply_down_the_tree_and_hidden_objects_are_not_drawn()
    {
        var host = Hosts.Start(scene =>
        {
            var outer = Picture(scene.Create("outer", size: new Vector2(10, 10)));
            outer.Add(new OpacityGroup { Alpha = 0.5f });
            var inner = Picture(scene.Create("inner", outer));
            // A group's alpha applies to its own object as well as its children: 0.5 × 0.4 = 0.2
            // for inner, deep and the label.
            inner.Add(new OpacityGroup { Alpha = 0.4f });
            Picture(scene.Create("deep", inner));
            var off = Picture(scene.Create("switched off", outer));
            // A disabled group must count for nothing, so this picture keeps outer's 0.5 and does
            // not drop to 0.05.
            off.Add(new OpacityGroup { Alpha = 0.1f, Enabled = false });
            Picture(scene.Create("hidden", outer)).SetActive(false);
            Picture(scene.Create("after", outer));
            Picture(scene.Create("other root"));
            scene.Create("label", inner).Add(new TextLabel("hello", 10, Color.White));
        });

        var painter = host.Draw();
        // The second word of a call names what was drawn, so "switched off" shortens to
        // "switched". Rounding removes float error from the products.
        var drawn = painter.Calls.Select((c, i) => (What: c.Split(' ')[1], Opacity: MathF.Round(painter.Opacities[i], 4)));
        // Order counts too: "after" is drawn later than inner's subtree and is back at 0.5, so
        // inner's alpha must not leak to its siblings.
        Assert.Equal(
        [
            ("outer", 0.5f),
            ("inner", 0.2f),
            ("deep", 0.2f),
            ("\"hello\"", 0.2f),
            ("switched", 0.5f),
            ("after", 0.5f),
            ("other", 1f),
        ], drawn);

        static SceneObject Picture(SceneObject o)
        {
            o.Add(new Image(new DrawnPicture(o.Name, static (p, r) => { })));
            return o;
        }
    }
}
