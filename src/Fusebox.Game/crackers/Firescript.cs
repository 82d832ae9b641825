using System.Numerics;
using Fusebox.Engine;

namespace Fusebox.Game.Crackers;

/// <summary>Gives its object a random slant and makes it climb along its own up at a steady speed.</summary>
public sealed class Firescript : Script
{
    private const float Speed = 3f;

    protected override void Start() => Transform.LocalRotation = World.Random.Range(-10f, 10f);

    protected override void Update() => Transform.Translate(new Vector3(0f, Speed * Time.Delta, 0f));
}
