using System.Numerics;

namespace QuillonFamilyGames.Sequence;

/// <summary>One scrap of confetti: where it is, how it moves and turns, and which colour it has.</summary>
public struct ConfettiPiece
{
    public Vector2 position;
    public Vector2 velocity;
    public float angle;
    public float spin;
    public float flutterPhase;
    public int colour;
    public Vector2 size;
}

/// <summary>
/// Confetti fired from two cannons at the window's lower corners, slowed by the air and pulled down, each
/// scrap swaying as it falls. Pure motion in reference units: the view draws it, tests step it.
/// </summary>
public sealed class ConfettiBurst
{
    public const float Gravity = 1100f;
    const float Drag = 2.4f;
    const float Sway = 90f;

    public ConfettiPiece[] pieces { get; }

    public ConfettiBurst(int count, Vector2 leftCannon, Vector2 rightCannon, int colours, int seed)
    {
        var random = new Random(seed);
        pieces = new ConfettiPiece[count];
        for (int i = 0; i < count; i++)
        {
            bool left = i % 2 == 0;
            // Up and in: 55 to 80 degrees above the floor, toward the middle.
            float elevation = (55 + (float)random.NextDouble() * 25) * MathF.PI / 180;
            float speed = 2300 + (float)random.NextDouble() * 1100;
            var dir = new Vector2(MathF.Cos(elevation) * (left ? 1 : -1), -MathF.Sin(elevation));
            pieces[i] = new ConfettiPiece
            {
                position = (left ? leftCannon : rightCannon) + new Vector2((float)random.NextDouble() * 30 - 15, 0),
                velocity = dir * speed,
                angle = (float)random.NextDouble() * 360,
                spin = ((float)random.NextDouble() * 2 - 1) * 720,
                flutterPhase = (float)random.NextDouble() * MathF.Tau,
                colour = random.Next(Math.Max(1, colours)),
                size = new Vector2(18 + (float)random.NextDouble() * 12, 10 + (float)random.NextDouble() * 7),
            };
        }
    }

    public void Step(float dt, float time)
    {
        if (dt <= 0) return;
        float keep = MathF.Exp(-Drag * dt);
        for (int i = 0; i < pieces.Length; i++)
        {
            ref var p = ref pieces[i];
            p.velocity = p.velocity * keep + new Vector2(0, Gravity * dt);
            float sway = MathF.Sin(p.flutterPhase + time * 7) * Sway;
            p.position += (p.velocity + new Vector2(sway, 0)) * dt;
            p.angle += p.spin * dt;
        }
    }
}
