namespace Kestova.Platform.Engine.Maths;

/// <summary>Four floats.</summary>
public readonly record struct Vector4(float x, float y, float z, float w);
