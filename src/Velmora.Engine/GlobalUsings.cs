// the namespaces nearly every file of this project reads
global using System.Numerics;
