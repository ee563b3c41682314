// the widget kit is used by nearly every folder above it
global using Busline.Game.UI;
