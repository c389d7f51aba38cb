namespace Kestova.Platform.Framework.Pooling;

/// <summary>An object the recycle pool hands out and takes back; <see cref="Clear"/> drops what it holds.</summary>
public interface IRecyclable
{
    void Clear();
}
