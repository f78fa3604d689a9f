/*
 * Times Animator.Advance for five characters that share one controller parsed from inline JSON.
 * Setup builds each character as a small object tree and advances them all 100 frames, so
 * measurement starts mid-loop. Frame walks the list that Setup fills, so Setup has to run first.
 */
using BenchmarkDotNet.Attributes;
using Chase.Engine;

namespace Chase.Bench.Animation;

/// <summary>The animators of 5 characters for one frame: a looping run with tracks on 6 parts and 2 events a pass.</summary>
[MemoryDiagnoser]
public class AnimatorBench
{
    /// <summary>
    /// The first and last keys of each track are equal, so the pose does not jump when the 0.6 s
    /// loop wraps.
    /// </summary>
    private const string Controller = """
    {"name": "role", "defaultState": "run",
     "clips": [{"name": "run", "length": 0.6, "loop": true,
       "tracks": [
         {"path": "body", "property": "position", "keys": [[0, 0, 0, 0], [0.3, 0, 0.05, 0], [0.6, 0, 0, 0]]},
         {"path": "body/legL", "property": "rotation", "keys": [[0, 30, 0, 0], [0.3, -30, 0, 0], [0.6, 30, 0, 0]]},
         {"path": "body/legR", "property": "rotation", "keys": [[0, -30, 0, 0], [0.3, 30, 0, 0], [0.6, -30, 0, 0]]},
         {"path": "body/armL", "property": "rotation", "keys": [[0, -20, 0, 0], [0.3, 20, 0, 0], [0.6, -20, 0, 0]]},
         {"path": "body/armR", "property": "rotation", "keys": [[0, 20, 0, 0], [0.3, -20, 0, 0], [0.6, 20, 0, 0]]},
         {"path": "body/head", "property": "scale", "keys": [[0, 1, 1, 1], [0.6, 1, 1, 1]]}],
       "events": [{"time": 0.15, "function": "Foot"}, {"time": 0.45, "function": "Foot"}]}],
     "states": [{"name": "run", "clip": "run"}]}
    """;

    private readonly List<Animator> _animators = new();

    public sealed class Feet : MonoBehaviour
    {
        public int steps;
        /// <summary>
        /// The clip's events call this by name, so a rename has to be made in the JSON too.
        /// </summary>
        private void Foot() => steps++;
    }

    [GlobalSetup]
    public void Setup()
    {
        World.Create();
        var controller = AnimationJson.LoadController(Controller, "bench")!;
        for (int i = 0; i < 5; i++)
        {
            var root = new GameObject("model");
            // Part names and nesting must match the track paths, such as body/legL below the model
            // object.
            var body = new GameObject("body").transform;
            body.SetParent(root.transform);
            foreach (var part in new[] { "legL", "legR", "armL", "armR", "head" }) new GameObject(part).transform.SetParent(body);
            root.AddComponent<Feet>();
            var a = root.AddComponent<Animator>();
            a.runtimeAnimatorController = controller;
            _animators.Add(a);
        }
        // 100 frames of 1/60 s make about 2.8 passes of the clip, so wraps and both events have
        // happened before timing.
        for (int i = 0; i < 100; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        for (int i = 0; i < _animators.Count; i++) _animators[i].Advance(1f / 60f);
    }
}
