using System.Numerics;
using Shirokage.Engine.Core;
using Shirokage.Engine.Rendering;
using Shirokage.Game.Character;
using Shirokage.Game.Content.Characters;
using Shirokage.Game.Run;

namespace Shirokage.Game.Content.Weapons;

/// <summary>
/// The weapons' records of the scene's weapon table, made from their definitions (<see
/// cref="WeaponDefinitions"/>). Every model is put together
/// from engine meshes: a lacquered grip, a guard and a bright steel blade, so each weapon reads from
/// above by its length and shape alone.
/// </summary>
public static class WeaponContent
{
    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

    // Mid-grey steel with a faint sheen: it reads both on the white cover and on the dark floor.
    private static Material Steel() => new("Steel", new ColorRgba(0.55f, 0.57f, 0.63f)) { Emission = new ColorRgba(0.12f, 0.12f, 0.15f) };

    private static Material Wrap() => new("Wrap", new ColorRgba(0.75f, 0.05f, 0.07f));

    private static Material Lacquer() => new("Lacquer", new ColorRgba(0.08f, 0.07f, 0.07f));

    private static Material Wood() => new("Wood", new ColorRgba(0.35f, 0.2f, 0.1f));

    /// <summary>The scene's weapon table, from the weapon definitions (the game's own by default).</summary>
    public static WeaponDatabase Build(WeaponTable? table = null) => (table ?? WeaponDefinitions.Table).Database();

    public static WeaponData WakizashiRecord() => new()
    {
        WeaponModel = [Sword("Wakizashi", gripLength: 0.24f, bladeLength: 0.75f, bladeWidth: 0.085f, curve: 0.04f)],
        WeaponSocket = [CharacterSockets.RightHand],
        Name = "Wakizashi",
        Description = "A short blade for the quick draw. Release to dash forward and cut every enemy in your path.",
        UnlockDescription = "Always at hand.",
    };

    public static WeaponData OdachiRecord() => new()
    {
        WeaponModel = [Sword("Odachi", gripLength: 0.4f, bladeLength: 1.75f, bladeWidth: 0.1f, curve: 0.1f), WeaponEffects.OdachiSlash()],
        WeaponSocket = [CharacterSockets.RightHand, BaseWeapon.RootSocket],
        Name = "Odachi",
        Description = "A great two-handed sword. A short wind-up, then one wide sweep from behind your right round to your left that cuts every enemy close by.",
        UnlockDescription = "Kill 20 enemies in one run with the Wakizashi or the Naginata.",
    };

    public static WeaponData NaginataRecord() => new()
    {
        WeaponModel = [Naginata(), WeaponEffects.NaginataThrust()],
        WeaponSocket = [CharacterSockets.RightHand, BaseWeapon.RootSocket],
        Name = "Naginata",
        Description = "A curved blade on a long shaft. Release to thrust far ahead and pierce every enemy in line.",
        UnlockDescription = "Kill more than 10 enemies in one run with the Wakizashi.",
    };

    public static WeaponData BowRecord() => new()
    {
        WeaponModel = [Bow(), Arrow()],
        WeaponSocket = [CharacterSockets.LeftHand],
        Name = "Bow",
        Description = "Release to draw and walk slowly while you aim; the arrow flies when no finger is down and stops in the first enemy it strikes.",
        UnlockDescription = "Kill 20 enemies in one run with the Odachi or the Naginata.",
    };

    /// <summary>Grip along -z behind the hand, a round guard, the blade forward along +z.</summary>
    private static Template<MeshRenderer> Sword(string name, float gripLength, float bladeLength, float bladeWidth, float curve) =>
        new(name, world =>
        {
            var root = new SceneObject(world, name);
            var grip = Draw(root, Baked(Mesh.Cylinder, new Vector3(0.045f, gripLength / 2, 0.045f), AlongZ, new Vector3(0, 0, 0.06f - (gripLength / 2))), Wrap());
            Part(root, "Guard", Baked(Mesh.Cylinder, new Vector3(0.12f, 0.01f, 0.12f), AlongZ, new Vector3(0, 0, 0.07f)), Lacquer());
            Part(root, "Blade", Baked(WeaponMeshes.CurvedBlade(bladeLength, bladeWidth, 0.012f, curve), Vector3.One, Quaternion.Identity, new Vector3(0, 0, 0.08f)), Steel());
            root.CreateChild("Slash").AddComponent(RedSlash(bladeLength));
            return grip;
        });

    // The red ribbon a strike leaves from the blade's root to its tip; the weapon switches it on per strike.
    private static WeaponTrail RedSlash(float bladeLength) => new()
    {
        BaseOffset = new Vector3(0, 0, 0.1f),
        TipOffset = new Vector3(0, 0, 0.08f + bladeLength),
        Lifetime = 0.22f,
        Color = new ColorRgba(0.9f, 0.06f, 0.08f, 0.85f),
    };

    private static Template<MeshRenderer> Naginata() =>
        new("Naginata", world =>
        {
            var root = new SceneObject(world, "Naginata");
            var shaft = Draw(root, Baked(Mesh.Cylinder, new Vector3(0.04f, 0.8f, 0.04f), AlongZ, new Vector3(0, 0, 0.3f)), Wood());
            Part(root, "Collar", Baked(Mesh.Cylinder, new Vector3(0.055f, 0.04f, 0.055f), AlongZ, new Vector3(0, 0, 1.1f)), Wrap());
            Part(root, "Blade", Baked(WeaponMeshes.CurvedBlade(0.8f, 0.1f, 0.014f, 0.12f), Vector3.One, Quaternion.Identity, new Vector3(0, 0, 1.13f)), Steel());
            Part(root, "Butt", Baked(Mesh.Cylinder, new Vector3(0.05f, 0.03f, 0.05f), AlongZ, new Vector3(0, 0, -0.5f)), Lacquer());
            return shaft;
        });

    private static Template<MeshRenderer> Bow() =>
        new("Bow", world =>
        {
            var root = new SceneObject(world, "Bow");
            var stave = Draw(root, WeaponMeshes.BowStave(halfHeight: 0.75f, depth: 0.22f, width: 0.05f), Lacquer());
            Part(root, "Grip", Baked(Mesh.Cylinder, new Vector3(0.04f, 0.07f, 0.04f), Quaternion.Identity, Vector3.Zero), Wrap());
            // The string is the figure's: it runs from the tips to the drawing hand.
            return stave;
        });

    /// <summary>
    /// The arrow the bow shoots: a pale shaft along +z with a steel head and red fletching, bright on the
    /// dark floor, and a short white streak behind it while it flies.
    /// </summary>
    private static Template<MeshRenderer> Arrow()
    {
        // Every shot copies the template: its meshes and materials are made once and shared by all arrows.
        var shaftMesh = Baked(Mesh.Cylinder, new Vector3(0.03f, 0.5f, 0.03f), AlongZ, Vector3.Zero);
        var headMesh = Baked(Mesh.Box, new Vector3(0.09f, 0.04f, 0.16f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4), new Vector3(0, 0, 0.55f));
        var fletchingMesh = Baked(Mesh.Box, new Vector3(0.16f, 0.012f, 0.2f), Quaternion.Identity, new Vector3(0, 0, -0.4f));
        var (shaftMaterial, headMaterial, fletchingMaterial) = (Shaft(), Steel(), Wrap());
        return new("Arrow", world =>
        {
            var root = new SceneObject(world, "Arrow");
            var shaft = Draw(root, shaftMesh, shaftMaterial);
            Part(root, "Head", headMesh, headMaterial);
            Part(root, "Fletching", fletchingMesh, fletchingMaterial);
            var streak = root.CreateChild("Streak").AddComponent(new WeaponTrail
            {
                BaseOffset = new Vector3(-0.05f, 0, -0.45f),
                TipOffset = new Vector3(0.05f, 0, -0.45f),
                Lifetime = 0.12f,
                Color = new ColorRgba(1, 1, 1, 0.7f),
            });
            streak.Activate();
            return shaft;
        });
    }

    // Bone-white with a glow of its own, so an arrow reads against floor and cover alike.
    private static Material Shaft() => new("ArrowShaft", new ColorRgba(0.92f, 0.9f, 0.85f)) { Emission = new ColorRgba(0.35f, 0.35f, 0.33f) };

    /// <summary>
    /// A primitive sized, turned and placed in the weapon's own frame, so every part sits at unit scale
    /// and the weapon keeps the socket's scale.
    /// </summary>
    private static Mesh Baked(Mesh mesh, Vector3 scale, Quaternion rotation, Vector3 offset)
    {
        var vertices = mesh.Vertices.ToArray();
        for (var i = 0; i < vertices.Length; i++)
        {
            vertices[i] = Vector3.Transform(vertices[i] * scale, rotation) + offset;
        }
        return new Mesh(vertices, mesh.Triangles.ToArray());
    }

    private static MeshRenderer Draw(SceneObject target, Mesh mesh, Material material)
    {
        var renderer = target.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return renderer;
    }

    private static void Part(SceneObject root, string name, Mesh mesh, Material material) => Draw(root.CreateChild(name), mesh, material);
}
