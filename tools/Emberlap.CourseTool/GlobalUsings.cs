global using System.Numerics;
global using Emberlap.Game.Race;
