namespace Hubbub.Engine;
