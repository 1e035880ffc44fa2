using System.Collections.Generic;

namespace Karnholt;

/// <summary>The VK avatar tool's answer: the users it found, the one asked for first.</summary>
public sealed class VKUserInfoModel
{
    public List<VKUserInfoModelResponce>? response;

    /// <summary>The first user, or null when the answer names none.</summary>
    public VKUserInfoModelResponce? GetResponce() => response is { Count: > 0 } ? response[0] : null;
}
