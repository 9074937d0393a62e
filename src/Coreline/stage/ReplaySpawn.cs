using System.Numerics;

namespace Coreline.Stage;

/// <summary>One spawn of a recorded run: the pool, where the hazard stood, and the survival time as written.</summary>
public readonly record struct ReplaySpawn(int Style, Vector2 Position, float Time, string TimeText, int Line);
