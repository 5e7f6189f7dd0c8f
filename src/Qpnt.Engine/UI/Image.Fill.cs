/*
 * Builds the mesh for a partly filled image by cutting away the hidden part instead of squashing
 * the sprite. Straight fills shorten the rectangle and its texture range by the same fraction and
 * emit one quad. Radial fills reduce each method to a centre, four reaches and a range of angles,
 * then split that range at the quadrant borders. RadialShape turns each piece into a quad whose
 * texture coordinates follow from its position in the full rectangle.
 */
using System.Numerics;

namespace Qpnt.Engine;

public partial class Image
{
    private void AddFilled(MeshBuilder mesh, Rect r, Vector4 uv, Color32 c)
    {
        // An empty fill adds no quads at all, so the later code can count on a positive sweep.
        if (_fillAmount <= 0f) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                var w = r.Width * _fillAmount;
                var du = (uv.Z - uv.X) * _fillAmount;
                // Only origin 1 starts at the right; 0, 2 and 3 start at the left. With width 200
                // and amount 0.25, origin 1 keeps the right 50 units and the last quarter of the u
                // range.
                if (_fillOrigin == 1) AddRect(mesh, new Rect(r.XMax - w, r.Y, w, r.Height), uv with { X = uv.Z - du }, c);
                else AddRect(mesh, new Rect(r.X, r.Y, w, r.Height), uv with { Z = uv.X + du }, c);
                return;
            }
            case FillMethod.Vertical:
            {
                var h = r.Height * _fillAmount;
                var dv = (uv.W - uv.Y) * _fillAmount;
                // Origin 1 fills down from the top, and other values fill up from the bottom.
                if (_fillOrigin == 1) AddRect(mesh, new Rect(r.X, r.YMax - h, r.Width, h), uv with { Y = uv.W - dv }, c);
                else AddRect(mesh, new Rect(r.X, r.Y, r.Width, h), uv with { W = uv.Y + dv }, c);
                return;
            }
        }
        // Radial fills: a centre, how far the shape reaches from it on each side, and the swept
        // range of directions (degrees counter-clockwise from +x).
        Vector2 centre;
        float right, up, left, down, from, span;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
            {
                // Corner 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right; the quadrant it opens into.
                var corner = _fillOrigin;
                centre = corner switch { 0 => new(r.X, r.Y), 1 => new(r.X, r.YMax), 2 => new(r.XMax, r.YMax), _ => new(r.XMax, r.Y) };
                // A reach of 0 marks a side with no rectangle beyond the centre; AddPart skips
                // quadrants that need it.
                right = corner is 0 or 1 ? r.Width : 0;
                left = corner is 2 or 3 ? r.Width : 0;
                up = corner is 0 or 3 ? r.Height : 0;
                down = corner is 1 or 2 ? r.Height : 0;
                from = corner switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                span = 90f;
                break;
            }
            case FillMethod.Radial180:
            {
                // Side 0 bottom, 1 left, 2 top, 3 right: the half it opens into.
                var side = _fillOrigin;
                centre = side switch { 0 => new(r.Center.X, r.Y), 1 => new(r.X, r.Center.Y), 2 => new(r.Center.X, r.YMax), _ => new(r.XMax, r.Center.Y) };
                right = side is 1 ? r.Width : side is 3 ? 0 : r.Width / 2;
                left = side is 3 ? r.Width : side is 1 ? 0 : r.Width / 2;
                up = side is 0 ? r.Height : side is 2 ? 0 : r.Height / 2;
                down = side is 2 ? r.Height : side is 0 ? 0 : r.Height / 2;
                from = side switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                span = 180f;
                break;
            }
            default:
                centre = r.Center;
                right = left = r.Width / 2;
                up = down = r.Height / 2;
                // The full circle starts at the middle of a side: 0 bottom, 1 right, 2 top, 3
                // left.
                from = _fillOrigin switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                span = 360f;
                break;
        }
        var sweep = span * _fillAmount;
        float start, end;
        if (_fillMethod == FillMethod.Radial360)
        {
            // A full circle has one starting direction for both senses, so clockwise runs
            // backwards from it. Origin 2 at 0.25 covers 0 to 90 degrees, the top right quadrant.
            start = _fillClockwise ? from - sweep : from;
            end = _fillClockwise ? from : from + sweep;
        }
        else
        {
            // Clockwise begins at the counter-clockwise end of the range.
            start = _fillClockwise ? from + span - sweep : from;
            end = _fillClockwise ? from + span : from + sweep;
        }
        var shape = new RadialShape(centre, right, up, left, down, r, uv, c);
        // The range may start as low as -360 or end as high as 630, so the quadrants are tried in
        // three turns. A range of 270 to 450 gives quadrant 3 in turn 0 and quadrant 0 in turn
        // 360.
        for (var turn = -360f; turn <= 360f; turn += 360f)
        for (var q = 0; q < 4; q++)
        {
            var q0 = q * 90f + turn;
            var a0 = Math.Max(start, q0);
            var a1 = Math.Min(end, q0 + 90f);
            // Skips empty overlaps and rounding slivers; angles are passed relative to the
            // quadrant's start.
            if (a1 - a0 > 1e-4f) shape.AddPart(mesh, q, a0 - q0, a1 - q0);
        }
    }

    /// <summary>The part of a radial fill inside one quadrant around the centre, as one quad.</summary>
    private readonly record struct RadialShape(Vector2 Centre, float Right, float Up, float Left, float Down, Rect Rect, Vector4 Uv, Color32 Colour)
    {
        public void AddPart(MeshBuilder mesh, int quadrant, float from, float to)
        {
            var (ex, ey) = quadrant switch { 0 => (Right, Up), 1 => (Left, Up), 2 => (Left, Down), _ => (Right, Down) };
            if (ex <= 0 || ey <= 0) return;
            var c = At(quadrant, 0, 0);
            var p0 = Edge(quadrant, from);
            var p1 = Edge(quadrant, to);
            // A part crossing the diagonal needs the outer corner, or a straight edge would cut it
            // off. Otherwise the third point repeats p1 and the quad collapses to a triangle.
            var corner = from < 45f && to > 45f ? At(quadrant, 1, 1) : p1;
            mesh.AddQuad(c, p0, corner, p1);
        }

        /// <summary>Where the direction <paramref name="degrees"/> (0 to 90 within the quadrant) leaves the quadrant's square.</summary>
        private UIVertex Edge(int quadrant, float degrees)
        {
            // Angles are measured in a unit square that At stretches, so 45 degrees meets the
            // rectangle's corner at any aspect ratio. 30 degrees leaves at (1, 0.577).
            if (degrees <= 45f) return At(quadrant, 1, MathF.Tan(degrees * MathF.PI / 180f));
            // Past the diagonal the top edge is hit first; using the complement keeps the tangent
            // at most 1, so 90 degrees gives (0, 1).
            return At(quadrant, MathF.Tan((90f - degrees) * MathF.PI / 180f), 1);
        }

        /// <summary>A point given in the quadrant's unit square (x along its first edge), as a vertex.</summary>
        private UIVertex At(int quadrant, float x, float y)
        {
            // The unit axes turn with the quadrant: in quadrants 1 and 3 x runs vertically, so
            // angles keep growing counter-clockwise.
            var offset = quadrant switch
            {
                0 => new Vector2(x * Right, y * Up),
                1 => new Vector2(-y * Left, x * Up),
                2 => new Vector2(-x * Left, -y * Down),
                _ => new Vector2(y * Right, -x * Down),
            };
            var p = Centre + offset;
            var u = Uv.X + (Rect.Width > 0 ? (p.X - Rect.X) / Rect.Width : 0) * (Uv.Z - Uv.X);
            var v = Uv.Y + (Rect.Height > 0 ? (p.Y - Rect.Y) / Rect.Height : 0) * (Uv.W - Uv.Y);
            return Vertex(p.X, p.Y, u, v, Colour);
        }
    }
}
