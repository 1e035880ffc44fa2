using System.Collections.Generic;

namespace Engine.Tests;

/// <summary>Writes every trigger callback of its object: "Enter Other", "Stay Other", "Exit Other".</summary>
public sealed class TriggerJournal : Behaviour
{
    public List<string> Journal { get; } = new();

    protected override void OnTriggerEnter(Collider other) => Journal.Add("Enter " + other.Name);

    protected override void OnTriggerStay(Collider other) => Journal.Add("Stay " + other.Name);

    protected override void OnTriggerExit(Collider other) => Journal.Add("Exit " + other.Name);
}
