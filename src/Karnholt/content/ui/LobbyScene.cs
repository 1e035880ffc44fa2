using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Karnholt;

/// <summary>
/// What the lobby scene holds besides its windows: a camera looking straight down on a stone floor with a bronze-rimmed
/// dais in the middle, where the avatar stands facing the player; the title in the player's language; and the hook
/// for scripted players.
/// </summary>
internal static class LobbyScene
{
    /// <summary>Half the view's height in world units: a character fills about a fifth of the screen's height.</summary>
    private const float ViewHalfHeight = 2.3f;

    private const float TileSize = 0.92f;
    private const int TilesAcross = 13;
    private const int TilesDeep = 7;

    private static readonly Color StoneLight = new(0.25f, 0.24f, 0.26f);
    private static readonly Color StoneDark = new(0.19f, 0.18f, 0.2f);
    private static readonly Color Dais = new(0.42f, 0.38f, 0.35f);
    private static readonly Color Bronze = new(0.78f, 0.55f, 0.28f);
    private static readonly Color Ember = new(1f, 0.6f, 0.25f, 0.16f);
    private static readonly Color Iron = new(0.3f, 0.29f, 0.3f);
    private static readonly Color Fire = new(1f, 0.62f, 0.18f);
    private static readonly Color TitleColour = new(1f, 0.84f, 0.42f);

    public static void Build(GameObject cameraObject, UiRoot ui)
    {
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0f, 10f, 0f);
        cameraObject.Transform.Rotation = Rotations.Euler(90f, 0f, 0f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = ViewHalfHeight;

        var stage = new GameObject("LobbyStage");
        for (int x = 0; x < TilesAcross; x++)
        {
            for (int z = 0; z < TilesDeep; z++)
            {
                var at = new Vector3((x - ((TilesAcross - 1) * 0.5f)) * TileSize, -0.04f, (z - ((TilesDeep - 1) * 0.5f)) * TileSize);
                Shape(stage, "Tile", PlaneShapeKind.Box, at, TileSize, (x + z) % 2 == 0 ? StoneLight : StoneDark);
            }
        }
        // A brazier either side of the dais, its glow on the floor around it.
        foreach (float side in new[] { -1f, 1f })
        {
            var at = new Vector3(side * 3.05f, -0.035f, 0.45f);
            Shape(stage, "BrazierGlow", PlaneShapeKind.Disc, at, size: 1.5f, Ember);
            Shape(stage, "Brazier", PlaneShapeKind.Disc, at + new Vector3(0f, 0.01f, 0f), size: 0.62f, Iron);
            Shape(stage, "BrazierFire", PlaneShapeKind.Disc, at + new Vector3(0f, 0.02f, 0f), size: 0.42f, Fire);
        }
        Shape(stage, "Dais", PlaneShapeKind.Disc, new Vector3(0f, -0.03f, 0f), size: 2.1f, Dais);
        Shape(stage, "DaisRim", PlaneShapeKind.Ring, new Vector3(0f, -0.02f, 0f), size: 2.2f, Bronze);
        Shape(stage, "DaisInlay", PlaneShapeKind.Ring, new Vector3(0f, -0.02f, 0f), size: 1.5f, Bronze.WithAlpha(0.45f));

        var avatar = new GameObject("LobbyCharacterAvatarContainer");
        // Facing down the picture: towards the player.
        avatar.Transform.Rotation = Rotations.Euler(0f, 180f, 0f);
        avatar.AddComponent<LobbyCharacterAvatarContainer>();

        BuildTitle(ui);
        new GameObject("BotClientManager").AddComponent<BotClientManager>();
    }

    private static void BuildTitle(UiRoot ui)
    {
        var title = new GameObject("TagLine", ui.Camera!.Transform) { Layer = UiRoot.Layer };
        title.AddComponent<Panel>().Depth = 10;
        TagLineWidget tagLine = title.AddComponent<TagLineWidget>();
        tagLine.TitleObjectEn = Title(title.Transform, "TitleEn", "KARNHOLT");
        tagLine.TitleObjectRu = Title(title.Transform, "TitleRu", "КАРНХОЛЬТ");
    }

    private static GameObject Title(Transform parent, string name, string text)
    {
        return UiBuild.Outlined(UiBuild.Label(parent, name, new Size(440, 72), new Vector2(0f, 304f), TitleColour, text, depth: 0), rim: 3f).GameObject;
    }

    private static void Shape(GameObject parent, string name, PlaneShapeKind kind, Vector3 at, float size, Color color)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.Position = at;
        PlaneShape shape = go.AddComponent<PlaneShape>();
        shape.Kind = kind;
        shape.Size = new Vector2(size, size);
        shape.Color = color;
    }
}
