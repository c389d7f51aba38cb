namespace Kestova.Platform.Engine.Maths;

/// <summary>A colour of red, green, blue and alpha as bytes.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a);
