namespace Realtime;

/// <summary>How a message travels: reliable ordered or unreliable sequenced, on which channel, encrypted or not.</summary>
public readonly record struct DeliveryOptions(bool Reliable, byte Channel, bool Encrypt);
