global using LevelGeneration;
