using System.Numerics;
using Game;
using Game.UI.Effects;
using RibbonRoll.Engine;
using RibbonRoll.Engine.Animation;
using RibbonRoll.Engine.Physics;
using RibbonRoll.Engine.Rendering;
using RibbonRoll.Engine.UI;

namespace RibbonRoll.Game.Tests.Pickups;

/// <summary>
/// The coin-gain effect on a canvas as the hub builds it: a full-screen effect object with a switched-off
/// icon template (0.8 s flight clip, money event at 0.6 s) under it, a main camera at (0, 5, -10) looking
/// down the track, and coins (with their effect point 1 above) placed on demand.
/// </summary>
internal sealed class CoinEffectRig
{
    public const float FlightSeconds = 0.8f;
    public const float MoneyAt = 0.6f;

    public GameFixture Game = null!;
    public CoinGainEffect Effect = null!;
    public AnimatedCoin Template = null!;
    public Camera Camera = null!;
    public Scene Scene = null!;

    public CoinGainEffect.RubyPull Pool => Effect._effectPull;

    public static CoinEffectRig Make(int pullSize = 10, Action<World>? more = null)
    {
        var rig = new CoinEffectRig { Game = new GameFixture() };
        // As the host does: a system made lazily inside a physics step would change the list being stepped.
        AnimationSystem.Of(rig.Game.World);
        var flight = new AnimationClip { Name = "fly", length = FlightSeconds };
        flight.events.Add(new ClipEvent { time = MoneyAt, function = "AnimatedCoin.AddMoney" });
        rig.Game.WithScenes(("L", (w, scene) =>
        {
            rig.Scene = scene;
            rig.Camera = Build.Object(w, "Camera", components: o =>
            {
                o.Tag = Camera.MainCameraTag;
                o.Transform.LocalPosition = new Vector3(0, 5, -10);
                o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20f * MathF.PI / 180f);
                o.AddComponent<Camera>();
            }).GetComponent<Camera>()!;
            var canvas = Build.Object(w, "UI", components: o => o.AddComponent<Canvas>());
            var effect = Build.Object(w, "CoinEffect", canvas.Transform, components: o =>
            {
                o.AddComponent<UiRect>();
                rig.Effect = o.AddComponent<CoinGainEffect>();
                rig.Effect._pullSize = pullSize;
            });
            var icon = Build.Object(w, "CoinIcon", effect.Transform, active: false, components: o =>
            {
                o.AddComponent<UiRect>().anchorMax = Vector2.One;
                var player = o.AddComponent<ClipPlayer>();
                player.playAutomatically = false;
                player.clip = flight;
                rig.Template = o.AddComponent<AnimatedCoin>();
                rig.Template._animation = player;
                rig.Template._offsetMax = new Vector2(-100, -100);
            });
            rig.Effect._effectPull._template = rig.Template;
            more?.Invoke(w);
        }
        ));
        rig.Game.Frames();
        return rig;
    }

    public static GameObject Coin(World w, string name, Vector3 at, bool active = true) =>
        Build.Object(w, name, active: active, components: o =>
        {
            o.Transform.LocalPosition = at;
            o.AddComponent<BoxCollider>().isTrigger = true;
            var point = w.CreateObject("EffectPoint", o.Transform);
            point.Transform.LocalPosition = new Vector3(0, 1, 0);
            o.AddComponent<Coin>()._effectPosition = point.Transform;
        });

    public static GameObject Runner(World w, Vector3 at) =>
        Build.Object(w, "Runner", components: o =>
        {
            o.Tag = "Player";
            o.Transform.LocalPosition = at;
            o.AddComponent<Rigidbody>().isKinematic = true;
            o.AddComponent<SphereCollider>();
        });

    /// <summary>Icons of the pool: clones under the effect object and clones at the top level of the scene.</summary>
    public List<AnimatedCoin> Icons(bool topLevel)
    {
        var found = new List<AnimatedCoin>();
        IEnumerable<Transform> roots = topLevel ? Scene.RootObjects.Select(o => o.Transform) : Effect.Transform.Children;
        foreach (var t in roots)
        {
            if (t.GameObject.TryGetComponent<AnimatedCoin>(out var icon) && !ReferenceEquals(icon, Template))
            {
                found.Add(icon);
            }
        }

        return found;
    }

    public List<AnimatedCoin> Flying() =>
        Icons(topLevel: false).Concat(Icons(topLevel: true)).Where(i => i.GameObject.ActiveSelf).ToList();
}
