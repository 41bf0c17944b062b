using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;
using Tidewater.Engine.Physics;

namespace Tidewater.Engine.Tests.Physics;

/// <summary>The physics code reads Jitter's vectors as the game's and keeps a body's handle as a plain word,
/// in place: a Jitter version that lays them out otherwise must fail here, not corrupt memory.</summary>
public class JitterLayoutTests
{
    [Fact]
    public void JitterVectors_AreTheGamesFloats_InTheSameOrder()
    {
        Assert.Equal(Unsafe.SizeOf<Vector3>(), Unsafe.SizeOf<JVector>());
        Assert.Equal(Unsafe.SizeOf<Quaternion>(), Unsafe.SizeOf<JQuaternion>());

        var v = new JVector(1f, 2f, 3f);
        var q = new JQuaternion(1f, 2f, 3f, 4f);
        Assert.Equal(new Vector3(1f, 2f, 3f), JitterMath.AsV(ref v));
        Assert.Equal(new Quaternion(1f, 2f, 3f, 4f), JitterMath.AsQ(ref q));
    }

    [Fact]
    public void BodyHandle_IsOneWord_ThatReachesTheSameData()
    {
        Assert.Equal(Unsafe.SizeOf<nint>(), Unsafe.SizeOf<JHandle<RigidBodyData>>());

        using var scene = new PhysicsScene();
        var handle = scene.Box("Crate", Vector3.Zero, body: true).GetComponent<Rigidbody>()!.Entry!.Handle;
        nint word = Unsafe.As<JHandle<RigidBodyData>, nint>(ref handle);
        Assert.NotEqual(0, word);
        Assert.True(Unsafe.AreSame(ref handle.Data, ref Unsafe.As<nint, JHandle<RigidBodyData>>(ref word).Data));
    }
}
