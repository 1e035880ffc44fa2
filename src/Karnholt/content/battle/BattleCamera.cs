using Engine;

namespace Karnholt;

/// <summary>The camera of every map scene: the main camera, heard from until the hero's character is followed.</summary>
internal static class BattleCamera
{
    public static void Build(GameObject cameraObject)
    {
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<AudioListener>();
        cameraObject.AddComponent<CharacterCamera>();
    }
}
