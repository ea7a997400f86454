// the namespaces nearly every file of this project reads
global using System.Globalization;
global using System.Text;
global using System.Text.Json.Nodes;
