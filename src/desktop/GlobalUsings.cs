global using EngineGame = Swingcup.Engine.Game;
