// The page's own script: it hosts the client. It pumps the client's frames, keeps the device id and the client's
// preferences in the browser's storage, answers the client's bridge calls ("CallNative_...") as a page of its own
// with no social service behind it, and tells the client when the page gains focus.

const deviceIdKey = "karnholt.deviceId";
const receiver = "NativeWebGLManager";
let send = null;
let status = null;

function deviceId() {
  let id = localStorage.getItem(deviceIdKey);
  if (!id) {
    id = crypto.randomUUID().replaceAll("-", "");
    localStorage.setItem(deviceIdKey, id);
  }
  return id;
}

// Answers arrive later, never inside the call, as a host's would.
function answer(handler, argument) {
  setTimeout(() => send(receiver, handler, argument), 0);
}

// No social service hosts this page: friend lists are empty, nothing is sent, posts stay here.
const bridge = {
  CallNative_VKGetPhotoUploadServer: () => answer("OnVKPhotoUploadServerGetted", ""),
  CallNative_VKRequestFriendsList: () => answer("OnVKRequestFriendList", '{"items":[]}'),
  CallNative_FBRequestFriendsList: () => answer("OnFBRequestFriendList", '{"data":[]}'),
  CallNative_VKRequestFriend: () => answer("OnVKRequestFriendResult", "0"),
  CallNative_FBRequestFriend: () => answer("OnFBRequestFriendResult", "0"),
};

export function callPage(name, args) {
  const call = bridge[name];
  if (call) {
    call(...args);
  } else {
    console.info("page call " + name, args);
  }
}

export async function readHostConfig() {
  const response = await fetch("host.json", { cache: "no-store" });
  return response.ok ? await response.text() : "";
}

export function storageGet(key) {
  return localStorage.getItem(key);
}

export function storageSet(key, value) {
  localStorage.setItem(key, value);
}

export function setStatus(json) {
  status = JSON.parse(json);
  window.karnholt.status = status;
}

export function log(level, message) {
  const method = level === 0 || level === 1 || level === 4 ? "error" : level === 2 ? "warn" : "info";
  console[method](message);
}

export function capturePng() {
  const url = document.getElementById("screen").toDataURL("image/png");
  return url.substring(url.indexOf(",") + 1);
}

export function start(sendMessage, frame) {
  send = sendMessage;
  send(receiver, "OnUIDGettedStandalone", deviceId());
  window.addEventListener("focus", () => send(receiver, "OnWebPageFocused", ""));
  window.addEventListener("blur", () => send(receiver, "OnWebPageBlured", ""));
  let last = 0;
  const step = (now) => {
    frame(last === 0 ? 1 / 60 : (now - last) / 1000);
    last = now;
    requestAnimationFrame(step);
  };
  requestAnimationFrame(step);
}

window.karnholt = { status: null };
