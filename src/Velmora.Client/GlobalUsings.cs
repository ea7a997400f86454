// the namespaces nearly every file of this project reads
global using System.Collections;
global using System.Globalization;
global using System.Numerics;
global using System.Text;
global using Velmora.Client.Json;
global using Velmora.Client.Shell;
global using Velmora.Engine;
global using Velmora.Engine.Art;
