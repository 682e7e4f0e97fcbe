/*
 * Checks that the materials GameMaterials makes carry a GameMaterialKind, and that other code
 * learns what a material is from that object and not from its shader name. One test walks a
 * hand-written table of factories that have no theme, the next takes the ground and trail
 * factories through every theme, and the last puts ground materials on scene objects and reads the
 * theme back through GroundLook.
 */
using Wobbleport.Engine;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Visuals;

public class MaterialKindTests
{
    /// <summary>Every material the game makes says what it is, and is drawn by the program of its kind.</summary>
    [Fact]
    public void Each_game_material_carries_its_kind_and_the_kind_s_shader()
    {
        // Grounds and trails are not listed because the loop below demands a null Theme. A new
        // factory is covered only when a row is added here.
        var made = new (Material material, MaterialFamily family)[]
        {
            (GameMaterials.Shape(), MaterialFamily.Shape),
            (GameMaterials.Hole(ShapeColor.Blue), MaterialFamily.Hole),
            (GameMaterials.HoleMask(2), MaterialFamily.HoleMask),
            (GameMaterials.ShapeMachineSection(), MaterialFamily.MachineSection),
            (GameMaterials.ColorMachineSection(ShapeColor.Red), MaterialFamily.MachineSection),
            (GameMaterials.MachineBase(true), MaterialFamily.Painted),
            (GameMaterials.Particles(GameMaterials.Puff), MaterialFamily.Particle),
            (GameMaterials.Sprite(), MaterialFamily.Sprite),
            (GameMaterials.Unlit(Color.White), MaterialFamily.Unlit),
            (GameMaterials.Storybook(), MaterialFamily.Storybook),
            (GameMaterials.Paper(), MaterialFamily.Paper),
            (GameMaterials.Belt(1.5f), MaterialFamily.Belt),
        };
        foreach (var (material, family) in made)
        {
            var kind = Assert.IsType<GameMaterialKind>(material.Kind);
            Assert.Equal(family, kind.Family);
            Assert.Null(kind.Theme);
            Assert.Equal(kind.Shader, material.Shader);
        }
    }

    [Fact]
    public void Grounds_and_trails_name_their_theme_and_a_copy_keeps_the_kind()
    {
        foreach (var theme in Enum.GetValues<GroundTypes>())
        {
            var ground = GameMaterials.Ground(theme, 1);
            // Same rather than Equal: asking for a theme's ground kind again must give the same
            // instance.
            Assert.Same(GameMaterialKind.Ground(theme), ground.Kind);
            // The enum's number is the index into ShaderNames.Ground, so the names must stand in
            // the order of GroundTypes.
            Assert.Equal(ShaderNames.Ground[(int)theme], ground.Shader);
            Assert.Same(ground.Kind, new Material(ground).Kind);
            var trail = Assert.IsType<GameMaterialKind>(GameMaterials.Trail(theme).Kind);
            Assert.Equal((MaterialFamily.Trail, theme), (trail.Family, trail.Theme));
        }
    }

    [Fact]
    public void The_ground_look_reads_the_theme_from_the_kind_not_the_shader_name()
    {
        using var host = new HeadlessHost();
        foreach (var theme in Enum.GetValues<GroundTypes>())
        {
            var ground = new SceneObject("Ground");
            ground.AddComponent<MeshRenderer>().SharedMaterial = GameMaterials.Ground(theme, 2);
            Assert.True(GroundLook.TryGetType(ground, out var read));
            Assert.Equal(theme, read);
        }
        // A material that only borrows a ground's shader name is not a ground.
        var impostor = new SceneObject("Impostor");
        impostor.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Ground[(int)GroundTypes.Grass]);
        Assert.False(GroundLook.TryGetType(impostor, out _));
        // TypeOf cannot report failure, so it falls back to Bathroom. The borrowed name is Grass,
        // so a lookup by shader name would give a different answer and fail here.
        Assert.Equal(GroundTypes.Bathroom, GroundLook.TypeOf(impostor));
    }
}
