namespace Velmora.Sim;
