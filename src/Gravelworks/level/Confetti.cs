using Gravelworks.Platform.Rendering;

namespace Gravelworks.Level;

/// <summary>
/// A burst of flat paper pieces that flutter down and fade, drawn as small boxes: the
/// celebration of a finished level. Only for looks: no physics, gone after <see cref="lifetime"/>.
/// </summary>
public class Confetti : Component
{
    public int pieces = 70;

    /// <summary>Half the width of the strip the pieces start in, metres.</summary>
    public float spread = 9f;

    public float lifetime = 3.5f;

    public Color[] colors = [new(0xF2, 0xB0, 0x1E), new(0xE8, 0x56, 0x2A), new(0x3A, 0x8D, 0xDE), new(0x4C, 0xAF, 0x50), new(0xFF, 0xFF, 0xFF)];

    private readonly List<(Transform Piece, BoxRenderer Look, Vector2 Velocity, float Spin, float Phase)> _pieces = [];
    private float _age;

    protected override void Start()
    {
        var random = new Random(7);
        for (var i = 0; i < pieces; i++)
        {
            var obj = new SceneObject("Piece");
            obj.Transform.SetParent(Transform, worldPositionStays: false);
            obj.Transform.LocalPosition = new Vector2(((float)random.NextDouble() * 2f - 1f) * spread, (float)random.NextDouble() * 2f);
            var look = obj.AddComponent<BoxRenderer>();
            look.size = new Vector2(0.18f + (float)random.NextDouble() * 0.12f, 0.1f + (float)random.NextDouble() * 0.08f);
            look.color = colors.Length > 0 ? colors[i % colors.Length] : Color.White;
            look.sortingLayer = SortingLayer.Foreground;
            look.sortingOrder = 50;
            var velocity = new Vector2(((float)random.NextDouble() * 2f - 1f) * 2.5f, 1f + (float)random.NextDouble() * 3f);
            _pieces.Add((obj.Transform, look, velocity, ((float)random.NextDouble() * 2f - 1f) * 540f, (float)random.NextDouble() * MathF.Tau));
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        _age += dt;
        if (_age >= lifetime)
        {
            Destroy(SceneObject);
            return;
        }
        var fade = Math.Clamp((lifetime - _age) / 0.8f, 0f, 1f);
        for (var i = 0; i < _pieces.Count; i++)
        {
            var (piece, look, velocity, spin, phase) = _pieces[i];
            // Paper falls slowly and sways; its speed settles towards a gentle drift.
            velocity.Y = MathF.Max(velocity.Y - 6f * dt, -2.2f);
            velocity.X *= 1f - MathF.Min(1f, 0.8f * dt);
            var sway = MathF.Sin(_age * 5f + phase) * 0.9f;
            piece.LocalPosition += new Vector2(velocity.X + sway, velocity.Y) * dt;
            piece.LocalRotation += spin * dt;
            look.color = look.color with { A = (byte)(colors[i % colors.Length].A * fade) };
            _pieces[i] = (piece, look, velocity, spin, phase);
        }
    }
}
