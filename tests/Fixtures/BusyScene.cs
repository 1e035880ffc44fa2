using System.Collections;
using Engine;

namespace Karnholt.Fixtures;

/// <summary>The busy scene that the allocation test asserts and the frame benchmark times.</summary>
public static class BusyScene
{
    /// <summary>Behaviours that listen to every per-frame callback; one in ten also runs a routine.</summary>
    public static void Build(int behaviours)
    {
        var parent = new GameObject("Root");
        for (int i = 0; i < behaviours; i++)
        {
            var go = new GameObject("Spinner", parent.Transform);
            go.AddComponent<Spinner>();
            if (i % 10 == 0)
            {
                Idle idle = go.AddComponent<Idle>();
                idle.StartRoutine(idle.Wait());
            }
        }
    }

    private sealed class Spinner : Behaviour
    {
        private float _angle;

        protected override void FixedUpdate() => _angle += Time.DeltaTime;

        protected override void Update() => Transform.LocalRotation = Rotations.Yaw(_angle);

        protected override void LateUpdate() => _angle = Mathf.Repeat(_angle, 360f);
    }

    private sealed class Idle : Behaviour
    {
        public IEnumerator Wait()
        {
            while (true)
            {
                yield return null;
            }
        }
    }
}
