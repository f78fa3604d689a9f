/*
 * Choices ParticleSystem acts on: where particles start, their space, and how emission ends.
 */
namespace Chase.Engine;

public enum ParticleShape { Cone, Sphere, Hemisphere, Box, Circle, Point }
public enum ParticleSimulationSpace { Local, World }
public enum ParticleStopAction { None, Disable, Destroy }
public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }
