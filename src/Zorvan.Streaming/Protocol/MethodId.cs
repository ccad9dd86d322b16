using System.Text;

namespace Zorvan.Streaming;

/// <summary>Hub method ids: the FNV-1a 32-bit hash of the method's name, read as a signed integer.</summary>
public static class MethodId
{
    private const uint OffsetBasis = 0x811C9DC5;
    private const uint Prime = 0x01000193;

    public static int Compute(string methodName)
    {
        var hash = OffsetBasis;
        foreach (var b in Encoding.UTF8.GetBytes(methodName))
            hash = unchecked((hash ^ b) * Prime);
        return unchecked((int)hash);
    }
}
