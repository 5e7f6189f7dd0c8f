// Inside Qpnt.Engine.Raylib the bare name "Raylib" is this namespace, and the engine's own
// Texture2D, Color and Font win over Raylib's: Raylib's classes are reached through these names.
global using RL = Raylib_cs.Raylib;
global using Rlgl = Raylib_cs.Rlgl;
