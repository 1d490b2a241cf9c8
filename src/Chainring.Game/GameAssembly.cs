namespace Chainring.Game; internal static class GameAssembly { }
