using System.Numerics;

namespace Felt.Engine;

public enum ParticleSimulationSpace : byte
{
    /// <summary>Particles move with the system's object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}

/// <summary>What happens once a stopped or finished system has no particles left.</summary>
public enum ParticleStopAction : byte
{
    None,
    /// <summary>The system's object is deactivated.</summary>
    Disable,
    /// <summary>The system's object is destroyed.</summary>
    Destroy,
    /// <summary>"OnParticleSystemStopped" is sent to the object's components and <see cref="ParticleSystem.Stopped"/> is raised.</summary>
    Callback,
}

public enum ParticleStopBehavior : byte
{
    /// <summary>No new particles; the live ones finish their lives.</summary>
    StopEmitting,
    StopEmittingAndClear,
}

/// <summary>
/// Where particles start and which way they go, in the system's plane (x right, y up; the
/// camera looks down -z). Cone, box and edge emit along +y.
/// </summary>
public enum ParticleShapeKind : byte
{
    /// <summary>From the centre, in every direction of the plane.</summary>
    Point,
    /// <summary>From inside a circle (or its rim, see <see cref="ShapeModule.RadiusThickness"/>), outwards.</summary>
    Circle,
    /// <summary>From a disc of <see cref="ShapeModule.Radius"/>, along +y spread by up to <see cref="ShapeModule.Angle"/> degrees.</summary>
    Cone,
    /// <summary>From inside a box of <see cref="ShapeModule.BoxSize"/>, along +y.</summary>
    Box,
    /// <summary>From a line of length 2 × <see cref="ShapeModule.Radius"/> along x, along +y.</summary>
    Edge,
}

/// <summary>A number of particles emitted at once, at a time of each cycle of the system, repeated <see cref="Cycles"/> times.</summary>
public sealed class ParticleBurst
{
    public float Time;
    public ParticleValue Count = ParticleValue.Constant(10);
    /// <summary>How many times the burst fires in one cycle of the system; 0 repeats it for the whole cycle.</summary>
    public int Cycles = 1;
    public float Interval = 0.01f;
    /// <summary>Chance in [0, 1] that each repetition fires.</summary>
    public float Probability = 1f;
}

public sealed class EmissionModule
{
    public bool Enabled = true;
    /// <summary>Particles per second, over the system's normalised duration when a curve.</summary>
    public ParticleValue RateOverTime = ParticleValue.Constant(10);
    /// <summary>Particles per world unit the system's object moves.</summary>
    public ParticleValue RateOverDistance = ParticleValue.Constant(0);
    public List<ParticleBurst> Bursts = [];
}

public sealed class ShapeModule
{
    public bool Enabled = true;
    public ParticleShapeKind Shape = ParticleShapeKind.Cone;
    public float Radius = 1f;
    /// <summary>Share of the radius that emits, measured from the rim: 0 the rim only, 1 the whole area.</summary>
    public float RadiusThickness = 1f;
    /// <summary>Cone spread in degrees, 0..90.</summary>
    public float Angle = 25f;
    /// <summary>Part of the circle used, in degrees, 0..360.</summary>
    public float Arc = 360f;
    public Vector3 BoxSize = Vector3.One;
    /// <summary>0: directions from the shape; 1: every direction at random; between: a blend.</summary>
    public float RandomDirection;
}

/// <summary>A size factor over each particle's life (a curve from 0 at birth to 1 at death).</summary>
public sealed class SizeOverLifetimeModule
{
    public bool Enabled;
    public ParticleValue Size = ParticleValue.Constant(1);
}

public sealed class ColorOverLifetimeModule
{
    public bool Enabled;
    /// <summary>Multiplies the start colour.</summary>
    public ParticleColor Color = ParticleColor.Constant(Engine.Color.White);
}

/// <summary>Extra velocity over each particle's life, in the simulation space, added to its own.</summary>
public sealed class VelocityOverLifetimeModule
{
    public bool Enabled;
    public ParticleValue X;
    public ParticleValue Y;
    public ParticleValue Z;
}

public sealed class RotationOverLifetimeModule
{
    public bool Enabled;
    /// <summary>Degrees per second.</summary>
    public ParticleValue AngularVelocity = ParticleValue.Constant(45);
}

/// <summary>Shows one tile of a grid over the texture, chosen over each particle's life.</summary>
public sealed class TextureSheetModule
{
    public bool Enabled;
    public int TilesX = 1;
    public int TilesY = 1;
    /// <summary>Frame over life as a share of all frames, 0..1; the default runs through them once.</summary>
    public ParticleValue FrameOverTime = ParticleValue.Over(AnimationCurve.Linear(0, 0, 1, 1));
    /// <summary>Times the frames are run through in one life.</summary>
    public float Cycles = 1f;
    public ParticleValue StartFrame;
}

/// <summary>How the particles look: a texture (or a sprite's part of one) and a material; none draws white squares.</summary>
public sealed class ParticleRendererModule
{
    public Texture? Texture;
    public Sprite? Sprite;
    public Material? Material;
}
