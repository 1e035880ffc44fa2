using System;
using Core;

namespace Karnholt;

/// <summary>The follow camera's obstacles of a map scene, in the order they are tested.</summary>
public sealed class CameraObstacleContainer : SceneSingleton<CameraObstacleContainer>
{
    public CameraObstacle[] CameraObstacles { get; set; } = Array.Empty<CameraObstacle>();
}
