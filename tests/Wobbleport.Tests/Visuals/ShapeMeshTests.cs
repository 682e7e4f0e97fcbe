/*
 * Checks the meshes of pieces, colliders, holes, machines and grounds, and the symbol pictures
 * that show the forms. The theories take a ShapeType, fetch its meshes and outline from
 * ShapeMeshes, and measure them with MeshChecks and Polygon2D. Outlines are two-dimensional and
 * meshes have Y up: an outline point (u, v) lies at Z = u and X = v. That is why coordinates are
 * swapped wherever a test goes from one to the other.
 */
using System.Numerics;
using Wobbleport.Engine;
using Wobbleport.Visuals;
using Wobbleport.Vocabulary;
using Xunit;

namespace Wobbleport.Tests.Visuals;

public class ShapeMeshTests
{
    /// <summary>
    /// Built from the enum, so a new ShapeType is put through the theories that use this without a
    /// change here.
    /// </summary>
    public static TheoryData<ShapeType> Forms()
    {
        var d = new TheoryData<ShapeType>();
        foreach (var t in Enum.GetValues<ShapeType>()) d.Add(t);
        return d;
    }

    [Theory, MemberData(nameof(Forms))]
    public void A_piece_is_a_closed_outward_slab_about_one_unit_across(ShapeType form)
    {
        var m = ShapeMeshes.Visible(form);
        // Comes first because the signed volume below has a meaning only for a closed surface.
        Assert.Null(MeshChecks.ClosedAndConsistent(m));
        Assert.True(MeshChecks.SignedVolume(m) > 0.1f, "faces look inward");
        Assert.True(MeshChecks.NormalAgreement(m) > 0.999f, "normals disagree with the faces");
        var size = m.Bounds.Size;
        float across = MathF.Max(size.X, size.Z);
        Assert.InRange(across, 0.85f, 1.3f);
        Assert.InRange(MathF.Min(size.X, size.Z), 0.55f, 1.3f);
        Assert.Equal(ShapeMeshes.Thickness, size.Y, 3);
        Assert.InRange(size.Y / across, 0.18f, 0.32f);
        // The centroid of the outline must sit at the origin, which is the point a mesh turns
        // about.
        Assert.True(Polygon2D.Centroid(ShapeMeshes.Outline(form)).Length() < 1e-3f, "the piece does not turn about its centre");
        // Looser than the centroid check because the middle of the box need not be the centroid. A
        // triangle 0.9 high has its centroid at 0.3 and its box middle at 0.45, which is 0.15
        // apart.
        Assert.True(m.Bounds.Center.Length() < 0.2f, "the piece is far from its origin");
    }

    [Theory, MemberData(nameof(Forms))]
    public void The_collider_is_convex_closed_and_holds_the_piece(ShapeType form)
    {
        var c = ShapeMeshes.Collider(form);
        Assert.Null(MeshChecks.ClosedAndConsistent(c));
        Assert.True(MeshChecks.SignedVolume(c) > 0);
        // The containment test below relies on this and on the two checks above, since it only
        // compares points with face planes.
        Assert.True(MeshChecks.IsConvex(c));
        Assert.InRange(c.Vertices.Length, 8, 400);
        // Each vertex of the piece may stand out of the collider by at most 0.03.
        foreach (var v in ShapeMeshes.Visible(form).Vertices)
            Assert.True(MeshChecks.ConvexContains(c, v, 0.03f), $"{v} sticks out of the collider");
    }

    /// <summary>
    /// The number is the count of convex parts expected. Zero stands for a form that is convex
    /// already and gets an empty list.
    /// </summary>
    [Theory]
    [InlineData(ShapeType.Star, 5)]
    [InlineData(ShapeType.Heart, 2)]
    [InlineData(ShapeType.Square, 0)]
    [InlineData(ShapeType.Half_Circle, 0)]
    public void Concave_forms_have_convex_parts_that_follow_the_outline(ShapeType form, int parts)
    {
        var list = ShapeMeshes.CompoundParts(form);
        Assert.Equal(parts, list.Count);
        if (parts == 0) return;
        var outline = ShapeMeshes.Outline(form);
        foreach (var p in list)
        {
            Assert.Null(MeshChecks.ClosedAndConsistent(p));
            Assert.True(MeshChecks.IsConvex(p));
            // No part reaches noticeably outside the piece (the point of the parts).
            foreach (var v in p.Vertices)
            {
                // Turns the mesh position back into outline coordinates: Z is the first and X the
                // second.
                var uv = new Vector2(v.Z, v.X);
                // The distance test also admits vertices that lie on the outline itself or just
                // beyond it, up to 0.04.
                Assert.True(Polygon2D.Contains(outline, uv) || Polygon2D.EdgeDistance(outline, uv) < 0.04f, $"{uv} is outside the {form}");
            }
        }
        // Together they cover the piece: sample points inside the outline.
        var (min, max) = Polygon2D.Bounds(outline);
        int samples = 0;
        for (float u = min.X; u <= max.X; u += 0.05f)
            for (float vv = min.Y; vv <= max.Y; vv += 0.05f)
            {
                var q = new Vector2(u, vv);
                // Points within 0.04 of the edge are left out, because the parts are only held to
                // follow the outline that closely.
                if (!Polygon2D.Contains(outline, q) || Polygon2D.EdgeDistance(outline, q) < 0.04f) continue;
                samples++;
                var p3 = MeshBuilder.Place(q, 0);
                Assert.Contains(list, part => MeshChecks.ConvexContains(part, p3, 1e-3f));
            }
        // Guards against a loop that checked next to nothing. Each sample stands for 0.05 x 0.05,
        // so 50 of them cover about 0.125 square units.
        Assert.True(samples > 50);
        // The convex hull alone would fill the star's gaps between the arms: the parts do not.
        if (form == ShapeType.Star)
        {
            var gap = MeshBuilder.Place(new Vector2(0, -0.41f), 0); // between the two lower arms
            // Epsilon is 0 here, so a part that merely comes near the gap is not taken to fill it.
            Assert.DoesNotContain(list, part => MeshChecks.ConvexContains(part, gap, 0));
            // The same point lies inside the hull, which shows that it is a real notch of the star
            // and not just a spot far from the piece.
            Assert.True(MeshChecks.ConvexContains(ShapeMeshes.Collider(form), gap, 1e-3f));
        }
    }

    [Theory, MemberData(nameof(Forms))]
    public void A_hole_is_open_above_its_veil_and_ringed_by_its_rim(ShapeType form)
    {
        var h = ShapeMeshes.Hole(form);
        var outline = ShapeMeshes.Outline(form);
        // Wider than the piece on every side.
        var piece = ShapeMeshes.Visible(form).Bounds;
        // The margin is for the whole width, so it comes to about 0.1 on each side when the hole
        // is centred on the piece.
        Assert.True(h.Bounds.Size.X > piece.Size.X + 0.2f && h.Bounds.Size.Z > piece.Size.Z + 0.2f);
        Assert.InRange(h.Bounds.Max.Y, 0.01f, 0.08f);
        Assert.Equal(-ShapeMeshes.HoleDepth, h.Bounds.Min.Y, 3);
        Assert.True(MeshChecks.NormalAgreement(h) > 0.999f);
        Assert.NotNull(h.Colors);
        // Above every point of the piece's outline, nothing but the veil far below: a piece falls in freely.
        foreach (var q in new[] { Vector2.Zero, outline[0] * 0.98f, outline[outline.Count / 3] * 0.98f, outline[2 * outline.Count / 3] * 0.98f })
        {
            // VerticalHits takes x before z, so the outline's second coordinate goes first. The
            // samples are the origin and three outline points a third of the list apart, drawn in
            // by 2% to stay off the walls.
            var hits = MeshChecks.VerticalHits(h, q.Y, q.X);
            Assert.All(hits, y => Assert.True(y < -ShapeMeshes.HoleDepth + 0.01f, $"something at {y} over {q}"));
            // Needed because Assert.All passes on an empty list: the veil itself must be hit.
            Assert.NotEmpty(hits);
        }
        // Just outside the opening lies the rim, a little above the ground.
        var n = Polygon2D.VertexNormals(outline);
        // Steps from the first outline point along its outward normal, across the clearance and
        // half the rim, to land in the middle of the rim.
        var onRim = outline[0] + n[0] * (ShapeMeshes.HoleClearance + ShapeMeshes.RimWidth * 0.5f);
        var rimHits = MeshChecks.VerticalHits(h, onRim.Y, onRim.X);
        Assert.Contains(rimHits, y => y > 0.01f);
    }

    [Theory, MemberData(nameof(Forms))]
    public void A_hole_mask_is_flat_at_the_ground_and_covers_the_opening(ShapeType form)
    {
        var m = ShapeMeshes.HoleMask(form);
        Assert.InRange(m.Bounds.Size.Y, 0f, 1e-4f);
        Assert.InRange(m.Bounds.Center.Y, 0f, 0.01f);
        Assert.All(m.Normals, v => Assert.Equal(Vector3.UnitY, v));
        Assert.True(MeshChecks.NormalAgreement(m) > 0.999f);
        // Corners of the opening are drawn in by 0.1%, so that rounding cannot put them just
        // outside the mask's own edge.
        foreach (var q in ShapeMeshes.HoleOpening(form))
            Assert.NotEmpty(MeshChecks.VerticalHits(m, q.Y * 0.999f, q.X * 0.999f));
    }

    [Fact]
    public void Forms_are_distinct_and_shared()
    {
        // The same instance comes back each time, so whoever changes a returned mesh changes it
        // for every user of that form.
        Assert.Same(ShapeMeshes.Visible(ShapeType.Star), ShapeMeshes.Visible(ShapeType.Star));
        // Two forms may agree in vertex count or in one measurement, but not in all three values
        // at once.
        var sizes = Enum.GetValues<ShapeType>().Select(t => (ShapeMeshes.Visible(t).Vertices.Length, MathF.Round(ShapeMeshes.Visible(t).Bounds.Size.X, 2), MathF.Round(ShapeMeshes.Visible(t).Bounds.Size.Z, 2))).ToList();
        Assert.Equal(sizes.Count, sizes.Distinct().Count());
        // Forms point to the top of the screen (+X): the triangle's tip, the heart's point down.
        var tri = ShapeMeshes.Outline(ShapeType.Triangle);
        // The highest outline point must also be near the middle, so a triangle resting on its tip
        // or leaning to one side fails.
        Assert.True(tri.Max(p => p.Y) > 0.4f && Math.Abs(tri.OrderByDescending(p => p.Y).First().X) < 0.05f);
        var heart = ShapeMeshes.Outline(ShapeType.Heart);
        Assert.True(Math.Abs(heart.OrderBy(p => p.Y).First().X) < 0.05f);
    }

    [Fact]
    public void Machines_and_grounds_face_outward()
    {
        foreach (var m in new[] { MachineMeshes.MachineBase, MachineMeshes.ShapeSection, MachineMeshes.ColorSection, MachineMeshes.Ground(12, 20), MachineMeshes.Ground(12, 20, 0.4f) })
        {
            Assert.True(MeshChecks.NormalAgreement(m) > 0.99f, m.Name);
            // Nothing may reach below Y = 0, apart from rounding.
            Assert.True(m.Bounds.Min.Y >= -1e-4f, m.Name);
        }
        Assert.True(MeshChecks.SignedVolume(MachineMeshes.ShapeSection) > 0);
        // The first argument is the extent along X and the second along Z; the next line checks
        // the other one.
        Assert.Equal(20f, MachineMeshes.Ground(12, 20).Bounds.Size.Z, 3);
        Assert.Equal(12f, MachineMeshes.Ground(12, 20).Bounds.Size.X, 3);
        // The colour section marks its paint with red vertices, at the top.
        var cs = MachineMeshes.ColorSection;
        // Colors runs parallel to Vertices, so the vertex's index finds its colour.
        var paint = cs.Vertices.Where((v, i) => cs.Colors![i].R > 0.5f).ToList();
        Assert.NotEmpty(paint);
        Assert.True(paint.Max(v => v.Y) >= cs.Bounds.Max.Y - 1e-3f);
    }

    [Fact]
    public void Symbols_show_the_form_and_light_up()
    {
        var n = ShapeSymbols.Normal(ShapeType.Heart).Texture;
        var l = ShapeSymbols.Lit(ShapeType.Heart).Texture;
        Assert.Equal(ShapeSymbols.TextureSize, n.Width);
        // Pixels holds four bytes for each pixel with alpha last. The limit of 200 leaves out the
        // faint pixels of a soft edge.
        int Opaque(Texture t) => Enumerable.Range(0, t.Width * t.Height).Count(i => t.Pixels![i * 4 + 3] > 200);
        float cover = Opaque(n) / (float)(n.Width * n.Height);
        // A picture left blank or filled from edge to edge falls outside this range.
        Assert.InRange(cover, 0.2f, 0.6f);
        Assert.True(Opaque(l) >= Opaque(n));
        // The centre pixel is the symbol's colour; the corner is clear.
        int c = (n.Height / 2 * n.Width + n.Width / 2) * 4;
        // The index is the byte offset of the centre pixel, whose first byte is red; in a 64 x 64
        // picture it would be (32 x 64 + 32) x 4 = 8320.
        Assert.Equal(ShapeSymbols.NormalColor.ToBytes().r, n.Pixels![c]);
        // Byte 3 is the alpha of the first pixel, which is a corner whichever way the rows run.
        Assert.Equal(0, n.Pixels[3]);
    }
}
