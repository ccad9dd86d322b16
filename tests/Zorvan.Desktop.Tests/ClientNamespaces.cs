// The game's subsystems, one namespace each, seen from every file of this project.
global using Zorvan.Client.Backend;
global using Zorvan.Client.Content;
global using Zorvan.Client.Core;
global using Zorvan.Client.Items;
global using Zorvan.Client.Match;
global using Zorvan.Client.Rooms;
global using Zorvan.Client.Screens;
global using Zorvan.Client.Social;
