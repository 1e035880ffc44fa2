/*
 * Journals lifecycle callbacks as "Label.Callback" strings in the order they arrive, so a test can
 * compare the whole sequence. The OnAwake and OnUpdate hooks run after their own entry is written,
 * so entries caused by a hook come later.
 */
using System;
using System.Collections.Generic;

namespace Engine.Tests;

/// <summary>A behaviour that writes every callback it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Recorders start with separate lists; assign one list to several to see their callbacks
    /// interleaved.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "r";

    public Action<Recorder>? OnAwake { get; set; }

    public Action<Recorder>? OnUpdate { get; set; }

    protected override void Awake()
    {
        Write("Awake");
        OnAwake?.Invoke(this);
    }

    protected override void OnEnable() => Write("OnEnable");

    protected override void Start() => Write("Start");

    protected override void FixedUpdate() => Write("FixedUpdate");

    protected override void Update()
    {
        Write("Update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Write("LateUpdate");

    protected override void OnDisable() => Write("OnDisable");

    protected override void OnDestroy() => Write("OnDestroy");

    public void Write(string what) => Journal.Add(Label + "." + what);
}
