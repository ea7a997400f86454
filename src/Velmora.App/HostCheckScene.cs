using System.Numerics;
using Velmora.Engine;

namespace Velmora.App;

/// <summary>
/// Known shapes at known places (--Scene=HostCheck): texture orientation, a source region, rotation
/// direction and clipping, so a screenshot shows whether the host draws them the right way round.
/// </summary>
public static class HostCheckScene
{
    public const string Name = "HostCheck";

    public static void Register()
    {
        SceneManager.Register(Name, Build);
        if (!SceneManager.IsRegistered(BootScene.DemoName))
        {
            BootScene.RegisterDemo();
        }
    }

    private static void Build(Scene scene)
    {
        var root = GameObject.CreateIn(scene, "CheckRoot");
        root.RectTransform!.Stretch();
        root.AddComponent<Image>().Color = Color.Black;

        // 2x2: red top-left, green top-right, blue bottom-left, white bottom-right
        var quads = new Texture2D("quadrants", 2, 2);
        quads.Pixels[0] = 0xFF0000FF;
        quads.Pixels[1] = 0xFF00FF00;
        quads.Pixels[2] = 0xFFFF0000;
        quads.Pixels[3] = 0xFFFFFFFF;
        Sprite(root.Transform, "Quadrants", new Sprite(quads), new Vector2(-600, 200), new Vector2(300, 300));

        // just the green pixel
        Sprite(root.Transform, "Region", new Sprite(quads, new Rect(1, 0, 1, 1)), new Vector2(-600, -250), new Vector2(150, 150));

        // counter-clockwise: the right end rises
        var bar = BootScene.Box(root.Transform, "Bar", new Vector2(0, 200), new Vector2(400, 40), new Color(1f, 1f, 0f));
        bar.Transform.LocalRotation = 45;

        var mask = BootScene.Box(root.Transform, "Mask", new Vector2(500, 200), new Vector2(200, 200), new Color(0.2f, 0.2f, 0.2f));
        mask.AddComponent<RectMask>();
        BootScene.Box(mask.Transform, "Clipped", Vector2.Zero, new Vector2(600, 100), new Color(1f, 0f, 1f));

        // repainted after a few frames: the host must upload it again
        var live = new Texture2D("repainted", 1, 1);
        live.Pixels[0] = 0xFF0000FF;
        Sprite(root.Transform, "Repainted", new Sprite(live), new Vector2(-250, -250), new Vector2(100, 100));
        root.AddComponent<Repaint>().Target = live;

        var label = BootScene.Label(root.Transform, "Label", "Text Ωλ 中文", 48, true, new Vector2(0, -250), new Vector2(600, 80));
        label.Color = Color.White;
        var turned = BootScene.Label(root.Transform, "Turned", "Turned 90", 40, false, new Vector2(500, -250), new Vector2(300, 60));
        turned.Transform.LocalRotation = 90;
    }

    private static void Sprite(Transform parent, string name, Sprite sprite, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        go.RectTransform!.Place(new Vector2(0.5f, 0.5f), position, size);
        go.AddComponent<Image>().Sprite = sprite;
    }
}

/// <summary>Turns a texture cyan on the third frame.</summary>
public sealed class Repaint : Component
{
    public Texture2D? Target { get; set; }

    protected override void Update()
    {
        if (Time.FrameCount == 3 && Target is not null)
        {
            Target.Pixels[0] = 0xFFFFFF00;
            Target.MarkChanged();
        }
    }
}
