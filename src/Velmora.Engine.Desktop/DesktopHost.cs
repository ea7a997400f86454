namespace Velmora.Engine.Desktop;
