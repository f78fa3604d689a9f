global using Chase.Game.Data;
global using Random = Chase.Engine.Random;
global using Vector3 = System.Numerics.Vector3;
global using Vector2 = System.Numerics.Vector2;
