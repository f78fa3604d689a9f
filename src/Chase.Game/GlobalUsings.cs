global using Chase.Engine;
global using Chase.Game.AudioFx;
global using Chase.Game.Data;
global using Debug = Chase.Engine.Debug;
global using Matrix4x4 = System.Numerics.Matrix4x4;
global using Quaternion = System.Numerics.Quaternion;
// Game code lives in namespace Chase.Game (folders show the subsystems); data and audio have their own.
// The engine's types win over the framework's namesakes everywhere in the game.
global using Random = Chase.Engine.Random;
global using Vector2 = System.Numerics.Vector2;
global using Vector3 = System.Numerics.Vector3;
global using Vector4 = System.Numerics.Vector4;
