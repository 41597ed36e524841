/*
 * Supplies a component whose fields and public operations test scenes can set, wire and call,
 * rightly or wrongly.
 */
using Furrow.Engine;

namespace Furrow.Content.Tests;

/// <summary>A behaviour with one field of every kind a scene file can set.</summary>
public sealed class WiringProbe : Behaviour
{
    /// <summary>
    /// Required: a scene that leaves it out is refused with 'WiringProbe.target is not set'.
    /// </summary>
    public GameObject target = null!;
    public GameObject[] many = [];
    public BoxCollider? box;
    public AudioClip? clip;
    public AudioClip[] clips = [];
    public float speed;
    public int count;
    public bool flag;
    public string label = "";
    public System.Numerics.Vector3 offset;
    public Rgba tint;
    public FillMethod method;
    public int lastArg = -1;
    public string lastText = "";

    public void Ping() => count++;
    public void Choose(int level) => lastArg = level;
    public void Open(string link) => lastText = link;
}
