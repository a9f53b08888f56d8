using System.Numerics;
using Lanelight.Engine;
using Lanelight.Game.Player;

namespace Lanelight.Game.Level;

/// <summary>
/// Marks a collectable that goes back to the <see cref="CollectablePool"/> when its level part is unloaded, and
/// remembers how its template made it: what play changes (a pickup hides its sprites and switches its collider off,
/// the magnet makes its body kinematic and moves it, the theme recolours it) is put back before it is laid again.
/// </summary>
public sealed class PooledCollectable : Component
{
    private readonly List<Piece> pieces = [];
    private readonly List<Component> componentsScratch = [];

    /// <summary>The template it was made from.</summary>
    public string Template { get; private set; } = "";

    /// <summary>One object of the collectable and how it was made.</summary>
    private sealed class Piece(GameObject go)
    {
        public readonly GameObject Go = go;
        public bool ActiveSelf;
        public Vector3 LocalPosition;
        public Quaternion LocalRotation;
        public Vector3 LocalScale;
        public readonly List<(Component Component, bool Enabled)> Enabled = [];
        public readonly List<(SpriteRenderer Sprite, Color Color)> Colors = [];
        public Rigidbody2D? Body;
        public RigidbodyType2D BodyType;
        public ParticleEffect? Particles;
        public bool ParticlesPlaying;
    }

    /// <summary>Takes note of the collectable as its template made it.</summary>
    internal void Remember(string template)
    {
        Template = template;
        pieces.Clear();
        RememberPiece(GameObject);
    }

    private void RememberPiece(GameObject go)
    {
        var piece = new Piece(go)
        {
            ActiveSelf = go.ActiveSelf,
            LocalPosition = go.Transform.LocalPosition,
            LocalRotation = go.Transform.LocalRotation,
            LocalScale = go.Transform.LocalScale,
        };
        componentsScratch.Clear();
        go.GetComponents(componentsScratch);
        foreach (var c in componentsScratch)
        {
            if (c == this) continue;
            piece.Enabled.Add((c, c.Enabled));
            if (c is SpriteRenderer sprite) piece.Colors.Add((sprite, sprite.Color));
            if (c is Rigidbody2D body)
            {
                piece.Body = body;
                piece.BodyType = body.BodyType;
            }
            if (c is ParticleEffect particles)
            {
                piece.Particles = particles;
                piece.ParticlesPlaying = particles.IsPlaying;
            }
        }
        componentsScratch.Clear();
        pieces.Add(piece);
        for (int i = 0; i < go.Transform.ChildCount; i++) RememberPiece(go.Transform.GetChild(i).GameObject);
    }

    /// <summary>Puts back what its template made. Called while it lies switched off in the pool.</summary>
    internal void RestoreFresh()
    {
        for (int p = 0; p < pieces.Count; p++)
        {
            var piece = pieces[p];
            var t = piece.Go.Transform;
            if (p > 0) piece.Go.SetActive(piece.ActiveSelf);
            t.LocalPosition = piece.LocalPosition;
            t.LocalRotation = piece.LocalRotation;
            t.LocalScale = piece.LocalScale;
            for (int i = 0; i < piece.Enabled.Count; i++) piece.Enabled[i].Component.Enabled = piece.Enabled[i].Enabled;
            for (int i = 0; i < piece.Colors.Count; i++) piece.Colors[i].Sprite.Color = piece.Colors[i].Color;
            if (piece.Body != null)
            {
                piece.Body.BodyType = piece.BodyType;
                piece.Body.Velocity = Vector2.Zero;
                piece.Body.AngularVelocity = 0f;
            }
            if (piece.Particles != null && !piece.ParticlesPlaying) piece.Particles.Stop();
        }
    }
}
