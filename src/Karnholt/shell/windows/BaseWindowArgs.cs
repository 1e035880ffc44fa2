namespace Karnholt;

/// <summary>The base of a window's argument record; a window accepts only its own exact class.</summary>
public class BaseWindowArgs
{
}
