/*
 * Gives scripts short protected names for the world's log, clock, lookups, spawning and
 * destruction. Each member forwards to World when used and stores nothing here, so a change in
 * World's behaviour reaches every caller.
 */
using System.Collections;

namespace Fusebox.Engine;

/// <summary>Base of the game's scripts.</summary>
public abstract class Script : Component
{
    protected Log Log => World.Log;
    protected Time Time => World.Time;

    protected GameObject? Find(string name) => World.Find(name);
    protected GameObject? FindWithTag(string tag) => World.FindWithTag(tag);
    protected T? FindObjectOfType<T>() where T : Component => World.FindObjectOfType<T>();
    protected GameObject Instantiate(GameObject template) => World.Instantiate(template);
    protected void Destroy(GameObject? obj, float delay = 0f) => World.Destroy(obj, delay);
    protected void Destroy(Component? component) => World.Destroy(component);
}
