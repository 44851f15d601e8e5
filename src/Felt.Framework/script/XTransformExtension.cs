using System.Numerics;
using Felt.Engine;

namespace XFramework;

/// <summary>Transform setters taking plain numbers, so that scripts need not build vectors per call.</summary>
public static class XTransformExtension
{
    public static void SetPosition(Transform transform, float x, float y, float z) => transform.Position = new Vector3(x, y, z);

    public static void SetLocalPosition(Transform transform, float x, float y, float z) => transform.LocalPosition = new Vector3(x, y, z);

    /// <summary>Euler angles in degrees.</summary>
    public static void SetRotation(Transform transform, float x, float y, float z) => transform.Rotation = Rotations.FromEuler(x, y, z);

    /// <summary>Euler angles in degrees.</summary>
    public static void SetLocalRotation(Transform transform, float x, float y, float z) => transform.LocalRotation = Rotations.FromEuler(x, y, z);

    public static void SetPositionAndRotation(Transform transform, float positionX, float positionY, float positionZ, float rotationX, float rotationY, float rotationZ) =>
        transform.SetPositionAndRotation(new Vector3(positionX, positionY, positionZ), Rotations.FromEuler(rotationX, rotationY, rotationZ));
}
