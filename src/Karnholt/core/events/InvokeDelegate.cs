namespace Core;

/// <summary>The parameterless callback an <see cref="InvokeOnceHelper"/> runs.</summary>
public delegate void InvokeDelegate();
