namespace Hubbub.Client;
